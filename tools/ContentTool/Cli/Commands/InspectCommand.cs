/*
 * Reports on one of three things without changing it: a release repository, a device's data folder
 * or a content set. Validate makes sure that exactly one of them was named, and Execute relies on
 * that when it tests for them in turn and falls through to the content set. Each branch reads its
 * report first and then shows it, as JSON or as tables depending on --json.
 */
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Vellmark.ContentTool.Files;
using Vellmark.ContentTool.Inspecting;

namespace Vellmark.ContentTool.Cli.Commands;

/// <summary><c>inspect DIR [--json]</c>: the manifest, the receipt and the AOT list; <c>inspect --data-dir D</c>: a device's state; <c>inspect --repository ROOT</c>: what updates fetch.</summary>
[Description("Shows the manifest, the runtime assembly receipt and the AOT list of a content set, as tables or as one JSON object; with --data-dir, what a device's data folder holds: the set in force, the staged set, the trial, the rejected versions and the last refusal; with --repository, for each release published there, what a client on each earlier release fetches (by delta, compressed or whole file).")]
internal sealed class InspectCommand(IAnsiConsole console) : Command<InspectCommand.Settings>
{
    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise, so without IncludeFields any
    /// state kept in fields would be missing from the device report. The content set branch
    /// serializes through RecordJson instead.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>The arguments of <c>inspect</c>.</summary>
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "[DIR]")]
        [Description("The content set: the folder that holds Android/, an app.zip, or a folder that holds one.")]
        public string? Directory { get; init; }

        [CommandOption("--data-dir <D>")]
        [Description("A device's persistent-data folder: show its state instead of a content set.")]
        public string? DataDirectory { get; init; }

        [CommandOption("--assets-dir <A>")]
        [Description("With --data-dir: the device's packaged-assets folder, so the report can tell which set is in force.")]
        public string? AssetsDirectory { get; init; }

        [CommandOption("--repository <ROOT>")]
        [Description("A repository root as publish --to wrote it: show, per release, what a client on each earlier release would fetch.")]
        public string? Repository { get; init; }

        [CommandOption("--json")]
        [Description("Write one JSON object (manifest, receipt, aotList) instead of tables, for programs.")]
        public bool Json { get; init; }
    }

    /// <summary>
    /// Comparing the two null tests for equality catches both mistakes at once. Plain "inspect"
    /// gives true == true and "inspect /tmp/v101 --data-dir D" gives false == false, both errors;
    /// "inspect /tmp/v101" gives false == true and passes. The repository case comes first because
    /// there both must be absent, which the second test would refuse.
    /// </summary>
    public override ValidationResult Validate(CommandContext context, Settings settings) =>
        settings.Repository is not null
            ? settings.Directory is null && settings.DataDirectory is null
                ? ValidationResult.Success()
                : ValidationResult.Error("inspect --repository ROOT takes no content set DIR and no --data-dir D; see vellmark-content inspect --help.")
        : (settings.Directory is null) == (settings.DataDirectory is null)
            ? ValidationResult.Error("inspect takes a content set DIR or --data-dir D (one of them); see vellmark-content inspect --help.")
            : ValidationResult.Success();

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        if (settings.Repository is { } repository)
        {
            RouteReports.Show(console, RepositoryUpdateReport.Read(repository), settings.Json);
            return 0;
        }

        if (settings.DataDirectory is { } data)
        {
            // Stays null without --assets-dir, which a using declaration accepts, and the report
            // then gets a null root. When opened, the location has to outlive the Read call that
            // uses its Root.
            using var assets = settings.AssetsDirectory is null ? null : ContentSetLocation.Open(settings.AssetsDirectory, "--assets-dir");
            var state = DeviceStateReport.Read(data, assets?.Root);
            if (settings.Json)
            {
                // Goes to the underlying writer, past the console's markup and line wrapping,
                // either of which could break the JSON.
                console.Profile.Out.Writer.Write(System.Text.Json.JsonSerializer.Serialize(state, s_json));
            }
            else
            {
                DeviceReports.Show(console, state);
            }

            return 0;
        }

        // Directory cannot be null here: Validate demands it when neither --repository nor
        // --data-dir is given, and both of those cases have returned above.
        using var location = ContentSetLocation.Open(settings.Directory!, "DIR");
        var report = ContentSetReport.Read(location.Root);
        if (settings.Json)
        {
            // Plain text without markup, so a program can read it.
            console.Profile.Out.Writer.Write(System.Text.Encoding.UTF8.GetString(RecordJson.ToUtf8(report.ToJsonRecord())));
        }
        else
        {
            Reports.Tables(console, report);
        }

        return 0;
    }
}
