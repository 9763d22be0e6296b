/*
 * Stages from a published repository instead of a local content set: it resolves the data folder,
 * opens the packaged assets and awaits RepositoryStager.StageAsync. Data folder and assets are
 * handled as in stage, and the result is the same StageResult, printed by the same report. Unlike
 * stage it shows no progress bar, and it passes the cancellation token on to the work.
 */
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Vellmark.ContentTool.Files;
using Vellmark.ContentTool.Publishing;
using Vellmark.ContentTool.Staging;

namespace Vellmark.ContentTool.Cli.Commands;

/// <summary><c>stage-release --repository ROOT --trusted-root FILE --assets-dir A [--data-dir D]</c>.</summary>
[Description("Stages the current release of a published repository as the client's update would: refreshes the trusted metadata in D/HotUpdateState/TrustedMetadata/ from the client's trusted root, downloads every file checked against it, and stages the set as stage does. A client built with a trusted root installs only what its trusted metadata lists.")]
internal sealed class StageReleaseCommand(IAnsiConsole console) : AsyncCommand<StageReleaseCommand.Settings>
{
    /// <summary>The arguments of <c>stage-release</c>.</summary>
    public sealed class Settings : CommandSettings
    {
        [CommandOption("--repository <ROOT>", isRequired: true)]
        [Description("The repository root that publish wrote.")]
        public string Repository { get; init; } = "";

        [CommandOption("--trusted-root <FILE>", isRequired: true)]
        [Description("The root.json the client ships with (VellmarkTrustedRoot).")]
        public string TrustedRoot { get; init; } = "";

        /// <summary>
        /// Null means that the option wasn't given; the value goes to DeviceDataFolder.Resolve
        /// together with --force, exactly as in stage, so both commands pick the same folder for
        /// the same arguments.
        /// </summary>
        [CommandOption("--data-dir <D>")]
        [Description("The client's persistent-data folder. Default: the client's own, as for stage.")]
        public string? DataDirectory { get; init; }

        [CommandOption("--assets-dir <A>", isRequired: true)]
        [Description("The client's packaged-assets folder, an app.zip, or a folder that holds one.")]
        public string AssetsDirectory { get; init; } = "";

        [CommandOption("--force")]
        [Description("Stage into --data-dir even though the client would not look there by default.")]
        public bool Force { get; init; }
    }

    public override async Task<int> ExecuteAsync(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        var dataDirectory = DeviceDataFolder.Resolve(settings.DataDirectory, settings.Force);
        using var assets = ContentSetLocation.Open(settings.AssetsDirectory, "--assets-dir");
        // The await has to stay inside this method: returning the task directly would dispose
        // assets as soon as the method returned, while the staging might still be using
        // assets.Root.
        var result = await RepositoryStager.StageAsync(settings.Repository, settings.TrustedRoot, dataDirectory, assets.Root, ScramblerKey.Compiled, cancellationToken);
        Reports.Staged(console, result);
        return 0;
    }
}
