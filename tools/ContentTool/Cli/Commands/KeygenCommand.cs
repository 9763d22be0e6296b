using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Vellmark.ContentTool.Publishing;

namespace Vellmark.ContentTool.Cli.Commands;

/// <summary><c>keygen --out DIR</c>: new signing keys for every release role.</summary>
[Description("Writes new signing keys (ECDSA P-256 unless --key-type says ed25519 or rsa) for the four release roles (root, targets, snapshot, timestamp) into DIR as <role>.pem, readable by you only, and DIR/root.json, root version 1 trusting them, which the client ships with (build setting VellmarkTrustedRoot). Whoever holds DIR can publish releases your clients accept: keep it offline and out of version control. Existing key files are never replaced.")]
internal sealed class KeygenCommand(IAnsiConsole console) : Command<KeygenCommand.Settings>
{
    /// <summary>The arguments of <c>keygen</c>.</summary>
    public sealed class Settings : CommandSettings
    {
        [CommandOption("--out <DIR>", isRequired: true)]
        [Description("The folder to write the key files into.")]
        public string Out { get; init; } = "";

        [CommandOption("--root-expires-days <N>")]
        [Description("Days until root version 1 expires. Default: 365. A client whose newest root has expired refuses every update until it gets a newer root.")]
        public int RootExpiresDays { get; init; } = 365;

        [CommandOption("--key-type <TYPE>")]
        [Description("The type of the new keys: ecdsa (P-256, the default), ed25519 or rsa (3072 bits, RSA-PSS).")]
        public string KeyType { get; init; } = Vellmark.Releases.Keys.PublicKey.EcdsaKeyType;

        public override ValidationResult Validate() =>
            Vellmark.Releases.Keys.SigningKey.KeyTypes.Contains(KeyType, StringComparer.Ordinal)
                ? ValidationResult.Success()
                : ValidationResult.Error($"Unknown key type '{KeyType}': use ecdsa, ed25519 or rsa.");
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        ReleaseKeys.Generate(settings.Out, DateTimeOffset.UtcNow, TimeSpan.FromDays(settings.RootExpiresDays), settings.KeyType);
        console.MarkupLineInterpolated($"[green]Wrote[/] release keys to {Path.GetFullPath(settings.Out)}");
        return 0;
    }
}
