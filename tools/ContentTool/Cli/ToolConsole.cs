using Spectre.Console;

namespace Vellmark.ContentTool.Cli;

/// <summary>The console the program writes to.</summary>
public static class ToolConsole
{
    /// <summary>
    /// Width used when standard output is not a terminal: wide enough that no path, digest or
    /// table row is ever wrapped, so piped output can be read back line by line.
    /// </summary>
    public const int UnwrappedWidth = 10_000;

    /// <summary>The standard console; its width is the terminal's, or <see cref="UnwrappedWidth"/> when output is redirected.</summary>
    public static IAnsiConsole Create()
    {
        var console = AnsiConsole.Console;
        if (Console.IsOutputRedirected)
        {
            console.Profile.Width = UnwrappedWidth;
        }

        return console;
    }
}
