/*
 * Checks a content set against the client's start-up rules and, on request, compares it with a
 * second set. ContentSetLocation turns the argument into a folder to read, ContentSetVerifier
 * checks it and returns the summary that is printed, and SetComparisonReport handles the other
 * set. A broken rule surfaces as an exception, so the comparison starts only after the first set
 * has passed.
 */
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Vellmark.ContentTool.Files;
using Vellmark.ContentTool.Verifying;

namespace Vellmark.ContentTool.Cli.Commands;

/// <summary><c>verify DIR [--same-as OTHER]</c>: every start-up rule of the client, and that the images and bundle load; with <c>--same-as</c>, that two sets are identical.</summary>
[Description("Applies every rule the client applies at start-up, with the client's messages, and checks that each hot-update image unscrambles to a .NET assembly and that the bundle holds the scene Main. With --same-as OTHER it verifies OTHER too and compares the two sets file by file, byte for byte, listing every file that differs or that only one holds; it fails unless they are identical (two builds of the same sources and version are).")]
internal sealed class VerifyCommand(IAnsiConsole console) : Command<VerifyCommand.Settings>
{
    /// <summary>The arguments of <c>verify</c>.</summary>
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<DIR>")]
        [Description("The content set: the folder that holds Android/, an app.zip, or a folder that holds one.")]
        public string Directory { get; init; } = "";

        [CommandOption("--same-as <OTHER>")]
        [Description("Another content set (a folder, an app.zip or a folder that holds one) that DIR must equal byte for byte.")]
        public string? SameAs { get; init; }
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        // The location must stay open until Execute returns, because the comparison at the end
        // still reads from its root.
        using var location = ContentSetLocation.Open(settings.Directory, "DIR");
        var summary = ContentSetVerifier.Verify(location.Root, ScramblerKey.Compiled);
        console.MarkupLineInterpolated($"[green]OK[/] content set {summary.Version}: {summary.FileCount} files, {summary.TotalBytes} bytes");
        Reports.Summary(console, summary);
        // Without --same-as, reaching this line means success. With it, the comparison's result
        // becomes the exit code, which is how a script learns that the sets differ.
        return settings.SameAs is null ? 0 : SetComparisonReport.Show(console, location.Root, settings.SameAs);
    }
}
