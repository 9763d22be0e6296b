/*
 * Renews the timestamp of each repository below a root folder, with a lifetime in hours, so that a
 * scheduled job can keep releases from going stale. Execute first lists the repositories, then
 * loads the timestamp key, then signs each repository in turn with that one key set. That order
 * matters: a wrong ROOT fails before a key is read or a passphrase asked. Validate has already
 * refused lifetimes that would be over at once.
 */
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Vellmark.ContentTool.Publishing;
using Vellmark.Publishing;
using Vellmark.Releases.Metadata;

namespace Vellmark.ContentTool.Cli.Commands;

/// <summary><c>timestamp ROOT --keys DIR [--timestamp-expires-hours N]</c>: a fresh timestamp, with the timestamp key alone.</summary>
[Description("Re-signs timestamp.json in every repository below ROOT: the next version, naming the same snapshot, expiring in N hours. Reads only the timestamp key of DIR, so it can run on a schedule (more often than the timestamp expires) on a machine that holds nothing else.")]
internal sealed class TimestampCommand(IAnsiConsole console) : Command<TimestampCommand.Settings>
{
    /// <summary>The arguments of <c>timestamp</c>.</summary>
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<ROOT>")]
        [Description("The repository root that publish wrote.")]
        public string Root { get; init; } = "";

        [CommandOption("--keys <DIR>", isRequired: true)]
        [Description("A folder that holds the timestamp key (timestamp.pem or timestamp/).")]
        public string Keys { get; init; } = "";

        [CommandOption("--timestamp-expires-hours <N>")]
        [Description("Hours until the new timestamp expires. Default: 24.")]
        public int TimestampExpiresHours { get; init; } = PublishOptions.DefaultTimestampExpiresHours;

        [CommandOption("--passphrase-env <NAME>")]
        [Description("The environment variable that holds the key's passphrase. Default: VELLMARK_KEY_PASSPHRASE; asked at a terminal when unset.")]
        public string PassphraseVariable { get; init; } = KeyPassphrase.DefaultVariable;

        /// <summary>
        /// Zero or a negative number would give a timestamp that is expired when written. The
        /// smallest lifetime accepted is 1 hour.
        /// </summary>
        public override ValidationResult Validate() =>
            TimestampExpiresHours < 1
                ? ValidationResult.Error($"--timestamp-expires-hours needs a whole number of hours of at least 1, not {TimestampExpiresHours}.")
                : ValidationResult.Success();
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        // Only direct subfolders that contain a metadata folder are taken, so other folders below
        // ROOT are skipped. A missing ROOT gives an empty list and so the same error as a ROOT
        // without repositories.
        var repositories = Directory.Exists(settings.Root)
            ? Directory.EnumerateDirectories(settings.Root).Where(d => Directory.Exists(Path.Combine(d, "metadata"))).Order(StringComparer.Ordinal).ToList()
            : [];
        if (repositories.Count == 0)
        {
            throw new DirectoryNotFoundException($"No published repository below {Path.GetFullPath(settings.Root)}; publish first.");
        }

        // Naming the timestamp role alone is what lets this run on a machine without the other
        // keys. The set is disposed when Execute ends, after the loop that signs with it.
        using var keys = RoleKeySet.Load(settings.Keys, [RoleNames.Timestamp], new KeyPassphrase(settings.PassphraseVariable, console).For);
        foreach (var warning in keys.Warnings)
        {
            console.MarkupLineInterpolated($"[yellow]warning:[/] {warning}");
        }

        foreach (var repository in repositories)
        {
            // The lifetime counts from the moment this repository is signed: at 10:00 UTC with 6
            // hours, it expires at 16:00 UTC. The version and expiry printed below come from the
            // returned metadata, not from the options.
            var timestamp = new RepositoryWriter(repository).ResignTimestamp(keys, DateTimeOffset.UtcNow, TimeSpan.FromHours(settings.TimestampExpiresHours));
            console.MarkupLineInterpolated($"[green]Re-signed[/] the timestamp of {Path.GetFileName(repository)}: version {timestamp.Version}, expires {timestamp.Expires.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss'Z'}");
        }

        return 0;
    }
}
