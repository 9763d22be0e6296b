/*
 * Adds one root key's signature to the root that waits in the repositories below ROOT. It is the
 * middle step between rotate-key --prepare and rotate-key --finish, and is run once for each key
 * that is to sign. Execute hands the folder, the key file and a passphrase source to
 * RootSigning.Sign, and prints the names it returns.
 */
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Vellmark.ContentTool.Publishing;

namespace Vellmark.ContentTool.Cli.Commands;

/// <summary><c>sign-root --to ROOT --key FILE</c>: one root key's signature on a prepared root.</summary>
[Description("Adds the signature of one root key (FILE, as keygen wrote it; encrypted keys take their passphrase from VELLMARK_KEY_PASSPHRASE or a prompt) to the root that rotate-key --prepare left waiting in every repository below ROOT. Run it on each machine that holds a root key, then rotate-key --finish.")]
internal sealed class SignRootCommand(IAnsiConsole console) : Command<SignRootCommand.Settings>
{
    /// <summary>The arguments of <c>sign-root</c>.</summary>
    public sealed class Settings : CommandSettings
    {
        [CommandOption("--to <ROOT>", isRequired: true)]
        [Description("The repository root that publish wrote.")]
        public string To { get; init; } = "";

        [CommandOption("--key <FILE>", isRequired: true)]
        [Description("One root key file.")]
        public string Key { get; init; } = "";

        [CommandOption("--passphrase-env <NAME>")]
        [Description("The environment variable that holds the key's passphrase. Default: VELLMARK_KEY_PASSPHRASE; asked at a terminal when unset.")]
        public string PassphraseVariable { get; init; } = KeyPassphrase.DefaultVariable;
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        // The passphrase is passed as a method that takes the key file's name, so a prompt can say
        // which file it concerns. If signing throws, the success line is not printed.
        var platforms = RootSigning.Sign(settings.To, settings.Key, new KeyPassphrase(settings.PassphraseVariable, console).For);
        console.MarkupLineInterpolated($"[green]Signed[/] the pending root in {string.Join(", ", platforms)}");
        return 0;
    }
}
