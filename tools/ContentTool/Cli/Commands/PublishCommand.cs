/*
 * Publishes a content set as a signed release and tells the user what was written and when to
 * renew it. Settings.Validate checks the numbers and that the delegate options fit together.
 * Execute opens the set, maps the settings onto PublishOptions and calls ReleasePublisher.Publish.
 * The route summary and the renewal notice come after that call, so they are printed only for a
 * publication that succeeded.
 */
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Vellmark.ContentTool.Files;
using Vellmark.ContentTool.Publishing;

namespace Vellmark.ContentTool.Cli.Commands;

/// <summary><c>publish CONTENT_SET --keys DIR --to ROOT [--expires-days N] [--snapshot-expires-days N] [--timestamp-expires-hours N] [--deltas-from N]</c>: a signed release.</summary>
[Description("Verifies CONTENT_SET and publishes it as a signed TUF release below ROOT/<platform>/: versioned root, targets and snapshot metadata and timestamp.json in metadata/, the set's files hash-prefixed in targets/. Any static HTTP server or CDN can serve ROOT. Each file is also published zstd-compressed as the target _routes/zstd/PATH.zst, and with --deltas-from N as zstd deltas _routes/delta/BASE_SHA256/PATH.zst against the same path in the last N releases; clients fetch the cheapest. Publishing again bumps every version. The timestamp lives a day by default: renew it with the timestamp command before it expires, or clients refuse the release.")]
internal sealed class PublishCommand(IAnsiConsole console) : Command<PublishCommand.Settings>
{
    /// <summary>The arguments of <c>publish</c>.</summary>
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<CONTENT_SET>")]
        [Description("The content set, as build writes it (the folder that holds Android/).")]
        public string ContentSet { get; init; } = "";

        [CommandOption("--keys <DIR>", isRequired: true)]
        [Description("The release keys, as keygen writes them.")]
        public string Keys { get; init; } = "";

        [CommandOption("--to <ROOT>", isRequired: true)]
        [Description("The repository root; the first publication there also writes root version 1.")]
        public string To { get; init; } = "";

        /// <summary>
        /// This default and the two below come from PublishOptions, while the help texts spell the
        /// numbers out, so changing a constant means changing its text too.
        /// </summary>
        [CommandOption("--expires-days <N>")]
        [Description("Days until the new targets metadata expires. Default: 30.")]
        public int ExpiresDays { get; init; } = PublishOptions.DefaultExpiresDays;

        [CommandOption("--snapshot-expires-days <N>")]
        [Description("Days until the new snapshot metadata expires. Default: 7.")]
        public int SnapshotExpiresDays { get; init; } = PublishOptions.DefaultSnapshotExpiresDays;

        [CommandOption("--timestamp-expires-hours <N>")]
        [Description("Hours until the new timestamp expires; renew it before then with the timestamp command. Default: 24.")]
        public int TimestampExpiresHours { get; init; } = PublishOptions.DefaultTimestampExpiresHours;

        [CommandOption("--delegate <NAME>")]
        [Description("Publish through the delegated role NAME (a channel such as beta) in place of the top-level targets: the top-level targets delegate the --paths to the --delegate-keys.")]
        public string? Delegate { get; init; }

        /// <summary>
        /// An empty array stands for "not given", which is why Validate tests its length where it
        /// tests the other delegate options for null.
        /// </summary>
        [CommandOption("--paths <PATTERN>")]
        [Description("A target path pattern the delegated role is trusted for ('*' never crosses a '/'), such as 'Android/*' and 'Android/*/*'; may be given more than once.")]
        public string[] Paths { get; init; } = [];

        [CommandOption("--delegate-keys <DIR>")]
        [Description("The folder of the delegated role's keys, as keygen --for-delegate writes them.")]
        public string? DelegateKeys { get; init; }

        /// <summary>
        /// Zero, the value when the option is left out, is valid and asks for no deltas; only
        /// negative numbers are refused.
        /// </summary>
        [CommandOption("--deltas-from <N>")]
        [Description("For each changed file, also publish a zstd delta (patch-from) against the same path in each of the last N releases of the repository; a delta not smaller than the compressed file is left out. Top-level targets only. Default: 0 (none).")]
        public int DeltasFrom { get; init; }

        [CommandOption("--passphrase-env <NAME>")]
        [Description("The environment variable that holds the keys' passphrase. Default: VELLMARK_KEY_PASSPHRASE; asked at a terminal when unset.")]
        public string PassphraseVariable { get; init; } = KeyPassphrase.DefaultVariable;

        /// <summary>
        /// The last test lets the three delegate options appear only together or not at all, by
        /// comparing whether each is absent. With --delegate beta and --paths but no
        /// --delegate-keys, the first comparison is false == false and holds, but the second is
        /// false == true and fails, giving the error. With none of them, both comparisons are true
        /// == true and the command runs.
        /// </summary>
        public override ValidationResult Validate() =>
            ExpiresDays < 1 ? ValidationResult.Error($"--expires-days needs a whole number of days of at least 1, not {ExpiresDays}.")
            : SnapshotExpiresDays < 1 ? ValidationResult.Error($"--snapshot-expires-days needs a whole number of days of at least 1, not {SnapshotExpiresDays}.")
            : DeltasFrom < 0 ? ValidationResult.Error($"--deltas-from needs a whole number of releases of 0 or more, not {DeltasFrom}.")
            : TimestampExpiresHours < 1 ? ValidationResult.Error($"--timestamp-expires-hours needs a whole number of hours of at least 1, not {TimestampExpiresHours}.")
            : (Delegate is null) == (Paths.Length == 0) && (Delegate is null) == (DelegateKeys is null)
                ? ValidationResult.Success()
                : ValidationResult.Error("--delegate, --paths and --delegate-keys go together.");
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        // Must stay open to the end of the method, because the publisher and, after it, the route
        // summary both work from set.Root.
        using var set = ContentSetLocation.Open(settings.ContentSet, "CONTENT_SET");
        var passphrase = new KeyPassphrase(settings.PassphraseVariable, console);
        // Passphrase and Warn are callbacks: the publisher decides when to ask for a passphrase,
        // and its warnings reach the console while it is still working. The interpolated markup
        // call escapes the warning text, so square brackets in it print as they are.
        var options = new PublishOptions(set.Root, settings.Keys, settings.To, settings.ExpiresDays)
        {
            SnapshotExpiresDays = settings.SnapshotExpiresDays,
            TimestampExpiresHours = settings.TimestampExpiresHours,
            Passphrase = passphrase.For,
            Warn = warning => console.MarkupLineInterpolated($"[yellow]warning:[/] {warning}"),
            Delegate = settings.Delegate,
            DelegatePaths = settings.Paths,
            DelegateKeysDirectory = settings.DelegateKeys,
            DeltasFrom = settings.DeltasFrom,
        };
        // The clock is read once and passed in, so the publisher can reckon the lifetimes of all
        // the new metadata from the same instant.
        var result = ReleasePublisher.Publish(options, ScramblerKey.Compiled, DateTimeOffset.UtcNow);
        console.MarkupLineInterpolated($"[green]Published[/] {result.TargetCount} targets to {Path.GetFullPath(settings.To)}: root {result.RootVersion}, targets {result.TargetsVersion}, snapshot {result.SnapshotVersion}, timestamp {result.TimestampVersion}");
        // Printed with WriteLine, which does not parse markup, so brackets in a path do no harm.
        console.WriteLine(RouteSummary.Of(settings.To, set.Root, settings.Delegate));
        // By default the timestamp is the shortest-lived piece, 24 hours against 7 days for the
        // snapshot and 30 for the targets, so its expiry is the one the user has to act on first.
        console.WriteLine(TimestampRenewal.Notice(result.TimestampExpires, settings.To, settings.Keys));
        return 0;
    }
}
