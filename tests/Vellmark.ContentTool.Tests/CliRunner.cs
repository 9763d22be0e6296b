using Spectre.Console;
using Vellmark.ContentTool.Cli;

namespace Vellmark.ContentTool.Tests;

/// <summary>
/// Runs the tool's command line in-process against a plain, non-interactive console; results and
/// failures are gathered in one text, in the order they were written.
/// </summary>
internal static class CliRunner
{
    public static (int Code, string Output) Run(params string[] args)
    {
        var writer = new StringWriter();
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
            Out = new AnsiConsoleOutput(writer),
        });
        console.Profile.Width = 240;
        return (CommandLine.Run(args, console, writer), writer.ToString());
    }
}
