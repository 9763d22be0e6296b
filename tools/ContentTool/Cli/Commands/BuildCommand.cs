/*
 * Turns the build command line into BuildOptions and lets ContentSetBuilder.Build do the work
 * while ConsoleProgress relays its steps. The parser fills Settings before Execute runs, and
 * Execute prints only after the builder has returned a verified summary. Failures leave as
 * exceptions and reach CommandLine.Run, which picks the exit code, so Execute has no failure
 * return of its own.
 */
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Vellmark.ContentTool.Building;

namespace Vellmark.ContentTool.Cli.Commands;

/// <summary><c>build PROJECT_DIR --version V --out DIR</c>: a content set from a content project.</summary>
[Description("Builds a content set from a content project (a folder with a content.json): manifest.json, the receipt, the AOT list, the assembly images and Main.bundle below DIR/Android/. The set is written and verified in a temporary folder first, so a failed build leaves DIR as it was. Builds are reproducible: the same sources and version give the same bytes in any folder, at any time, on any machine (each project is compiled deterministically with its source paths mapped onto /_/, without source-control revision or source link, and the set records nothing of the folder, the time or the machine); verify --same-as compares two sets.")]
internal sealed class BuildCommand(IAnsiConsole console) : Command<BuildCommand.Settings>
{
    /// <summary>The arguments of <c>build</c>.</summary>
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<PROJECT_DIR>")]
        [Description("The content project: the folder that holds content.json.")]
        public string ProjectDirectory { get; init; } = "";

        [CommandOption("--version <V>", isRequired: true)]
        [Description("The content version to write into the manifest, for example 1.0.1.")]
        public string Version { get; init; } = "";

        [CommandOption("--out <DIR>", isRequired: true)]
        [Description("The folder to write the set into (below DIR/Android/).")]
        public string Out { get; init; } = "";

        /// <summary>
        /// Changes what lands in the output folder: the builder zips its staged set into one file
        /// there and copies no loose files. The summary's Root then names that zip and not the
        /// folder.
        /// </summary>
        [CommandOption("--archive")]
        [Description("Write DIR/app.zip instead, entries below assets/Android/, as a phone's package holds it.")]
        public bool Archive { get; init; }

        /// <summary>
        /// Left empty, the array makes the builder compile the projects; one entry is enough to
        /// switch it to the prebuilt files alone.
        /// </summary>
        [CommandOption("--assembly <FILE>")]
        [Description("A prebuilt assembly (give one for every assembly of content.json); without it the tool builds each project in Release.")]
        public string[] Assemblies { get; init; } = [];
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        var options = new BuildOptions(settings.ProjectDirectory, settings.Version, settings.Out, settings.Archive, settings.Assemblies);
        // PublishCommand passes this same compiled key, so both commands must keep using one key
        // for a built set to pass verification when it is published.
        var summary = ConsoleProgress.Run(console, "Building content", progress => ContentSetBuilder.Build(options, ScramblerKey.Compiled, progress));
        console.MarkupLineInterpolated($"[green]Built[/] content set {summary.Version} at {summary.Root}");
        Reports.Summary(console, summary);
        return 0;
    }
}
