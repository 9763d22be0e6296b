using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Vellmark.ContentTool.Files;
using Vellmark.ContentTool.Verifying;

namespace Vellmark.ContentTool.Cli.Commands;

/// <summary><c>verify DIR</c>: every start-up rule of the client, and that the images and bundle load.</summary>
[Description("Applies every rule the client applies at start-up, with the client's messages, and checks that each hot-update image unscrambles to a .NET assembly and that the bundle holds the scene Main.")]
internal sealed class VerifyCommand(IAnsiConsole console) : Command<VerifyCommand.Settings>
{
    /// <summary>The arguments of <c>verify</c>.</summary>
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<DIR>")]
        [Description("The content set: the folder that holds Android/, an app.zip, or a folder that holds one.")]
        public string Directory { get; init; } = "";
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        using var location = ContentSetLocation.Open(settings.Directory, "DIR");
        var summary = ContentSetVerifier.Verify(location.Root, ScramblerKey.Compiled);
        console.MarkupLineInterpolated($"[green]OK[/] content set {summary.Version}: {summary.FileCount} files, {summary.TotalBytes} bytes");
        Reports.Summary(console, summary);
        return 0;
    }
}
