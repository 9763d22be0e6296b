namespace Vellmark.EndToEnd.Tests;

/// <summary>One headless start of the launcher on a data folder and a packaged-assets folder or URI.</summary>
internal sealed class LauncherRun
{
    /// <summary>The frames the launcher runs after the scene Main has loaded.</summary>
    public const int FramesAfterMain = 5;

    private LauncherRun(DotnetProcess.Result result, string log)
    {
        Result = result;
        Log = log;
    }

    public DotnetProcess.Result Result { get; }

    /// <summary>The text of the launcher's log file.</summary>
    public string Log { get; }

    public int ExitCode => Result.ExitCode;

    /// <summary>Runs the launcher until N frames after Main or until it fails; the log goes to a new file in <paramref name="dataDirectory"/>'s parent.</summary>
    public static LauncherRun Start(string dataDirectory, string assets, string? launcher = null)
    {
        var log = Path.Combine(Path.GetDirectoryName(dataDirectory)!, Path.GetFileName(dataDirectory) + "-" + Guid.NewGuid().ToString("N")[..8] + ".log");
        var result = DotnetProcess.Run(launcher ?? EndToEndPaths.Launcher,
        [
            "--headless", "--data-dir", dataDirectory, "--assets-dir", assets, "--log-file", log,
            "--exit-after-main", FramesAfterMain.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ]);
        return new LauncherRun(result, File.Exists(log) ? File.ReadAllText(log) : string.Empty);
    }

    /// <summary>The run ended normally and the game ran <paramref name="version"/>.</summary>
    public void AssertRan(string version)
    {
        Assert.True(ExitCode == 0, this.ToString());
        Assert.Contains("Sample game running resource version " + version, Log, StringComparison.Ordinal);
    }

    /// <summary>The run ended with the start-up failure code and <paramref name="message"/> in the log.</summary>
    public void AssertFailed(string message)
    {
        Assert.True(ExitCode == 3, this.ToString());
        Assert.Contains(message, Log, StringComparison.Ordinal);
        Assert.DoesNotContain("Sample game running", Log, StringComparison.Ordinal);
    }

    /// <summary>The warnings of the log, without their time stamps.</summary>
    public IReadOnlyList<string> Warnings =>
        [.. Log.Split('\n').Select(l => l.IndexOf("[warning] ", StringComparison.Ordinal) is var i and >= 0 ? l[(i + "[warning] ".Length)..] : null).OfType<string>()];

    public override string ToString() => Result + "\n--- log\n" + Log;
}
