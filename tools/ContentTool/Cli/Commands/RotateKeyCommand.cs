using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Vellmark.ContentTool.Publishing;

namespace Vellmark.ContentTool.Cli.Commands;

/// <summary><c>rotate-key --keys DIR --to ROOT [--role R]...</c>: new keys, a new root signed by old and new.</summary>
[Description("Replaces release keys: writes the next root version in every repository below ROOT, signed by the old and the new root key so clients follow it, re-signs the current release with the new keys, moves the old key files to DIR/retired/ and writes the new ones.")]
internal sealed class RotateKeyCommand(IAnsiConsole console) : Command<RotateKeyCommand.Settings>
{
    /// <summary>The arguments of <c>rotate-key</c>.</summary>
    public sealed class Settings : CommandSettings
    {
        [CommandOption("--keys <DIR>", isRequired: true)]
        [Description("The release keys, as keygen writes them.")]
        public string Keys { get; init; } = "";

        [CommandOption("--to <ROOT>", isRequired: true)]
        [Description("The repository root that publish wrote.")]
        public string To { get; init; } = "";

        [CommandOption("--role <ROLE>")]
        [Description("A role whose key to replace: root, targets, snapshot or timestamp; may be given more than once. Default: root.")]
        public string[] Roles { get; init; } = [];

        [CommandOption("--expires-days <N>")]
        [Description("Days until the re-signed targets, snapshot and timestamp metadata expire. Default: 30.")]
        public int ExpiresDays { get; init; } = PublishOptions.DefaultExpiresDays;

        [CommandOption("--passphrase-env <NAME>")]
        [Description("The environment variable that holds the keys' passphrase. Default: VELLMARK_KEY_PASSPHRASE; asked at a terminal when unset.")]
        public string PassphraseVariable { get; init; } = KeyPassphrase.DefaultVariable;
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        var platforms = ReleaseKeys.Rotate(settings.Keys, settings.To, settings.Roles, DateTimeOffset.UtcNow, settings.ExpiresDays, new KeyPassphrase(settings.PassphraseVariable, console).For);
        console.MarkupLineInterpolated($"[green]Rotated[/] {string.Join(", ", settings.Roles.Length == 0 ? ["root"] : settings.Roles)} key in {string.Join(", ", platforms)}");
        return 0;
    }
}
