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
    /// <param name="dataDirectory">The persistent-data folder.</param>
    /// <param name="assets">The packaged-assets folder or URI.</param>
    /// <param name="options">Further launcher options.</param>
    public static LauncherRun Start(string dataDirectory, string assets, params string[] options) =>
        StartBuild(EndToEndPaths.Launcher, dataDirectory, assets, options);

    /// <summary>As <see cref="Start(string, string, string[])"/>, with <paramref name="environment"/> added to the launcher's.</summary>
    public static LauncherRun Start(string dataDirectory, string assets, IReadOnlyDictionary<string, string> environment, params string[] options) =>
        StartBuild(EndToEndPaths.Launcher, dataDirectory, assets, options, environment);

    /// <summary>Runs another build of the launcher's main assembly, as <see cref="Start(string, string, string[])"/> does.</summary>
    public static LauncherRun StartBuild(string launcher, string dataDirectory, string assets, params string[] options) =>
        StartBuild(launcher, dataDirectory, assets, options, environment: null);

    private static LauncherRun StartBuild(string launcher, string dataDirectory, string assets, string[] options, IReadOnlyDictionary<string, string>? environment)
    {
        var log = NewLogPath(dataDirectory);
        var result = DotnetProcess.Run(
            launcher,
            [
                "--headless", "--data-dir", dataDirectory, "--assets-dir", assets, "--log-file", log,
                "--exit-after-main", FramesAfterMain.ToString(System.Globalization.CultureInfo.InvariantCulture), .. options,
            ],
            environment);
        return new LauncherRun(result, File.Exists(log) ? File.ReadAllText(log) : string.Empty);
    }

    /// <summary>
    /// Runs the launcher without an end, and kills it with SIGKILL once the game has logged that it
    /// runs <paramref name="version"/>; the run must get that far.
    /// </summary>
    public static LauncherRun StartAndKillWhenRunning(string dataDirectory, string assets, string version)
    {
        var log = NewLogPath(dataDirectory);
        var running = "Sample game running resource version " + version;
        var result = DotnetProcess.Run(
            EndToEndPaths.Launcher,
            ["--headless", "--data-dir", dataDirectory, "--assets-dir", assets, "--log-file", log],
            killWhen: () => File.Exists(log) && ReadShared(log).Contains(running, StringComparison.Ordinal));
        var run = new LauncherRun(result, File.Exists(log) ? File.ReadAllText(log) : string.Empty);
        Assert.True(run.ExitCode == 128 + 9 && run.Log.Contains(running, StringComparison.Ordinal), run.ToString());
        return run;
    }

    /// <summary>The run ended normally and the game ran <paramref name="version"/>.</summary>
    public void AssertRan(string version)
    {
        Assert.True(ExitCode == 0, ToString());
        Assert.Contains("Sample game running resource version " + version, Log, StringComparison.Ordinal);
    }

    /// <summary>The run ended with the start-up failure code and <paramref name="message"/> in the log.</summary>
    public void AssertFailed(string message)
    {
        Assert.True(ExitCode == 3, ToString());
        Assert.Contains(message, Log, StringComparison.Ordinal);
        Assert.DoesNotContain("Sample game running", Log, StringComparison.Ordinal);
    }

    /// <summary>The start's own note that the build trusts the TEST-ONLY root (TrustedRootNoticeTests).</summary>
    public const string TestOnlyRootNotice = "this build trusts the TEST-ONLY release root";

    /// <summary>
    /// The warnings of the log, without their time stamps, but for the TEST-ONLY root's note, which
    /// every start of a launcher with the test root writes.
    /// </summary>
    public IReadOnlyList<string> Warnings =>
        [.. Log.Split('\n').Select(l => l.IndexOf("[warning] ", StringComparison.Ordinal) is var i and >= 0 ? l[(i + "[warning] ".Length)..] : null).OfType<string>()
            .Where(w => !w.StartsWith(TestOnlyRootNotice, StringComparison.Ordinal))];

    private static string NewLogPath(string dataDirectory) =>
        Path.Combine(Path.GetDirectoryName(dataDirectory)!, Path.GetFileName(dataDirectory) + "-" + Guid.NewGuid().ToString("N")[..8] + ".log");

    // The launcher holds the log open while it runs.
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public override string ToString() => Result + "\n--- log\n" + Log;
}
