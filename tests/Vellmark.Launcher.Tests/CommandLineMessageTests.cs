using Vellmark.Engine;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Logging;

namespace Vellmark.Launcher.Tests;

/// <summary>
/// The launcher's command-line failures as the user sees them: one line on standard error that
/// names the option or argument at fault, says why and where to look next, with the exit code
/// the help text gives (2 a bad command line, 1 the launcher could not run).
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class CommandLineMessageTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmark-launcher-messages-").FullName;
    private readonly bool _defaultOutput = EngineLog.DefaultOutputEnabled;

    public CommandLineMessageTests() => EngineLog.DefaultOutputEnabled = false;

    public void Dispose()
    {
        EngineHost.Reset();
        EngineFolders.DataDirectoryOverride = null;
        EngineFolders.AssetsDirectoryOverride = null;
        LauncherSettings.Reset();
        EngineLog.DefaultOutputEnabled = _defaultOutput;
        Directory.Delete(_folder, recursive: true);
    }

    // {dir} is a new folder of the test's own.
    [Theory]
    [InlineData("--bogus", 2, "Unknown option '--bogus'", "See --help.")]
    [InlineData("stray", 2, "Unexpected argument 'stray'", "options only", "See --help.")]
    [InlineData("--frames ten", 2, "--frames", "whole number", "'ten'", "See --help.")]
    [InlineData("--data-dir", 2, "--data-dir needs a value", "See --help.")]
    [InlineData("--window-size 0x768", 2, "--window-size", "WIDTHxHEIGHT", "'0x768'", "See --help.")]
    [InlineData("--screenshot shot.bmp", 2, "--screenshot", ".png", "'shot.bmp'", "See --help.")]
    [InlineData("--headless --screenshot s.png", 2, "--screenshot needs a window", "--headless", "See --help.")]
    [InlineData("--update-root ftp://cdn.example/", 2, "--update-root", "http or https", "'ftp://cdn.example/'", "See --help.")]
    [InlineData("--headless --headless", 2, "--headless is given more than once", "See --help.")]
    [InlineData("--headless --frames 1 --data-dir {dir}/data --log-file {dir}/missing/run.log", 1, "cannot open the log file '{dir}/missing/run.log' (--log-file)", "Give a file in a folder that exists")]
    public void A_bad_command_line_gets_one_line_that_says_what_why_and_what_next(string commandLine, int exitCode, params string[] words)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string Fill(string text) => text.Replace("{dir}", _folder, StringComparison.Ordinal);

        var code = LauncherApp.Run([.. commandLine.Split(' ').Select(Fill)], stdout, stderr);

        Assert.Equal(exitCode, code);
        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("Vellmark: ", line, StringComparison.Ordinal);
        foreach (var word in words)
        {
            Assert.Contains(Fill(word), line, StringComparison.Ordinal);
        }
    }
}
