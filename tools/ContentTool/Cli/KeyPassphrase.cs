using Spectre.Console;

namespace Vellmark.ContentTool.Cli;

/// <summary>
/// The passphrase of encrypted key files: from an environment variable (<see cref="DefaultVariable"/>
/// unless another is named), else asked at the terminal, never echoed or logged.
/// </summary>
public sealed class KeyPassphrase(string variable = KeyPassphrase.DefaultVariable, IAnsiConsole? console = null)
{
    /// <summary>The environment variable read by default.</summary>
    public const string DefaultVariable = "VELLMARK_KEY_PASSPHRASE";

    /// <summary>The variable this passphrase is read from.</summary>
    public string Variable { get; } = variable;

    /// <summary>The passphrase of the encrypted key file <paramref name="file"/>.</summary>
    /// <exception cref="InvalidDataException">No passphrase could be had; the message names the variable.</exception>
    public string For(string file) =>
        FromEnvironment() ?? Ask($"Passphrase of {file}:") ?? throw new InvalidDataException($"The key file {file} is encrypted: set {Variable} to its passphrase.");

    /// <summary>The passphrase to encrypt new key files with.</summary>
    /// <exception cref="InvalidDataException">No passphrase could be had; the message names the variable.</exception>
    public string ForNewKeys()
    {
        if (FromEnvironment() is { } fromEnvironment)
        {
            return fromEnvironment;
        }

        var first = Ask("Passphrase for the new keys:");
        if (first is null)
        {
            throw new InvalidDataException($"New keys are encrypted: set {Variable} to their passphrase, or ask for plain keys with --plain-keys.");
        }

        if (Ask("The same passphrase again:") != first)
        {
            throw new InvalidDataException("The two passphrases differ; no keys were written.");
        }

        return first;
    }

    private string? FromEnvironment() => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    private string? Ask(string question) =>
        console is not null && console.Profile.Capabilities.Interactive
            ? console.Prompt(new TextPrompt<string>(question).Secret())
            : null;
}
