/*
 * Resolves the client's data folder, opens the packaged set and the newer set, and has
 * UpdateStager.Stage compare and copy them under a progress bar. The three folders travel as plain
 * paths in StageOptions, so both opened locations must outlive the call. Reports.Staged then
 * prints the result, the same way as for stage-release.
 */
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Vellmark.ContentTool.Files;
using Vellmark.ContentTool.Staging;

namespace Vellmark.ContentTool.Cli.Commands;

/// <summary><c>stage [--data-dir D] --assets-dir A --from DIR</c>: a newer set for the client to install.</summary>
[Description("Stages a newer content set for the client to install at its next start: copies each new or changed file under D/HotUpdateTemp/ and writes D/HotUpdateState/pending-install.json, compared with the set in force on the device (the installed one when the client would use it, else the packaged one). A set that is not newer is refused.")]
internal sealed class StageCommand(IAnsiConsole console) : Command<StageCommand.Settings>
{
    /// <summary>The arguments of <c>stage</c>.</summary>
    public sealed class Settings : CommandSettings
    {
        /// <summary>
        /// Null means that the option wasn't given, which lets DeviceDataFolder.Resolve tell the
        /// default folder from one the user named.
        /// </summary>
        [CommandOption("--data-dir <D>")]
        [Description("The client's persistent-data folder. Default: the client's own, VELLMARK_DATA_DIR or else $XDG_DATA_HOME/Vellmark/Game (~/.local/share/Vellmark/Game). A folder that holds a content set is refused; so is one that is neither the client's own nor holds its data, unless --force is given.")]
        public string? DataDirectory { get; init; }

        [CommandOption("--assets-dir <A>", isRequired: true)]
        [Description("The client's packaged-assets folder (it holds Android/manifest.json), an app.zip, or a folder that holds one.")]
        public string AssetsDirectory { get; init; } = "";

        [CommandOption("--from <DIR>", isRequired: true)]
        [Description("The newer content set, as build writes it.")]
        public string From { get; init; } = "";

        [CommandOption("--force")]
        [Description("Stage into --data-dir even though the client would not look there by default.")]
        public bool Force { get; init; }
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        // The data folder is resolved before either set is opened, so a refused folder ends the
        // command before any work on the sets.
        var dataDirectory = DeviceDataFolder.Resolve(settings.DataDirectory, settings.Force);
        // Both locations are released when Execute returns, the newer set first, then the assets,
        // also when staging throws. The option name passed along tells the two apart, since both
        // go through the same method.
        using var assets = ContentSetLocation.Open(settings.AssetsDirectory, "--assets-dir");
        using var newSet = ContentSetLocation.Open(settings.From, "--from");
        var options = new StageOptions(dataDirectory, assets.Root, newSet.Root);
        // Run gives back the StageResult of the stager, and an exception passes through it, so
        // nothing is reported as staged after a failure.
        var result = ConsoleProgress.Run(console, "Staging update", progress => UpdateStager.Stage(options, ScramblerKey.Compiled, progress));
        Reports.Staged(console, result);
        return 0;
    }
}
