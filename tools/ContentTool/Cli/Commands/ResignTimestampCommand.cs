/*
 * Gives each repository below a root folder a new timestamp, using no release key but the
 * timestamp one. The key set is loaded first and shared by the whole run, then the repositories
 * are listed and re-signed one after another through RepositoryWriter. Errors travel as exceptions
 * out of Execute, so the exit code 0 is reached only when the loop has covered the full list.
 */
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Vellmark.ContentTool.Publishing;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Publishing;

namespace Vellmark.ContentTool.Cli.Commands;

/// <summary><c>resign-timestamp --keys DIR --to ROOT</c>: a fresh timestamp, with the timestamp key alone.</summary>
[Description("Re-signs timestamp.json in every repository below ROOT: the next version, naming the same snapshot, expiring in N days. Reads only the timestamp key of DIR, so it can run on a schedule on a machine that holds nothing else.")]
internal sealed class ResignTimestampCommand(IAnsiConsole console) : Command<ResignTimestampCommand.Settings>
{
    /// <summary>The arguments of <c>resign-timestamp</c>.</summary>
    public sealed class Settings : CommandSettings
    {
        [CommandOption("--keys <DIR>", isRequired: true)]
        [Description("A folder that holds the timestamp key (timestamp.pem or timestamp/).")]
        public string Keys { get; init; } = "";

        [CommandOption("--to <ROOT>", isRequired: true)]
        [Description("The repository root that publish wrote.")]
        public string To { get; init; } = "";

        [CommandOption("--expires-days <N>")]
        [Description("Days until the new timestamp expires. Default: 1.")]
        public int ExpiresDays { get; init; } = 1;

        [CommandOption("--passphrase-env <NAME>")]
        [Description("The environment variable that holds the key's passphrase. Default: VELLMARK_KEY_PASSPHRASE; asked at a terminal when unset.")]
        public string PassphraseVariable { get; init; } = KeyPassphrase.DefaultVariable;
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        // Only the timestamp role is asked for, so DIR need not hold other keys. The passphrase is
        // handed over as a method, not a value, and the using keeps the keys alive until the last
        // repository is signed.
        using var keys = RoleKeySet.Load(settings.Keys, [RoleNames.Timestamp], new KeyPassphrase(settings.PassphraseVariable, console).For);
        foreach (var warning in keys.Warnings)
        {
            console.MarkupLineInterpolated($"[yellow]warning:[/] {warning}");
        }

        // A folder counts as a repository only if it has a metadata folder directly inside.
        // Ordinal order makes the output and the order of work the same on every machine. A
        // missing ROOT becomes an empty list, so it ends in the same message as an empty one.
        var repositories = Directory.Exists(settings.To)
            ? Directory.EnumerateDirectories(settings.To).Where(d => Directory.Exists(Path.Combine(d, "metadata"))).Order(StringComparer.Ordinal).ToList()
            : [];
        if (repositories.Count == 0)
        {
            throw new DirectoryNotFoundException($"No published repository below {Path.GetFullPath(settings.To)}; publish first.");
        }

        foreach (var repository in repositories)
        {
            // The clock is read anew for each repository, so each lifetime starts at its own
            // signing.
            var timestamp = new RepositoryWriter(repository).ResignTimestamp(keys, DateTimeOffset.UtcNow, TimeSpan.FromDays(settings.ExpiresDays));
            console.MarkupLineInterpolated($"[green]Re-signed[/] the timestamp of {Path.GetFileName(repository)}: version {timestamp.Version}");
        }

        return 0;
    }
}
