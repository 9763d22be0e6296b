using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Vellmark.ContentTool.Files;
using Vellmark.ContentTool.Inspecting;

namespace Vellmark.ContentTool.Cli.Commands;

/// <summary><c>inspect DIR [--json]</c>: the manifest, the receipt and the AOT list.</summary>
[Description("Shows the manifest, the runtime assembly receipt and the AOT list of a content set, as tables or as one JSON object.")]
internal sealed class InspectCommand(IAnsiConsole console) : Command<InspectCommand.Settings>
{
    /// <summary>The arguments of <c>inspect</c>.</summary>
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<DIR>")]
        [Description("The content set: the folder that holds Android/, an app.zip, or a folder that holds one.")]
        public string Directory { get; init; } = "";

        [CommandOption("--json")]
        [Description("Write one JSON object (manifest, receipt, aotList) instead of tables, for programs.")]
        public bool Json { get; init; }
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        using var location = ContentSetLocation.Open(settings.Directory, "DIR");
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
