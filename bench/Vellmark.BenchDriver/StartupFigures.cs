using System.Globalization;

namespace Vellmark.BenchDriver;

/// <summary>
/// Start-up from process start to the scene Main loaded, headless, and the peak resident memory
/// of that start-up: the launcher (quitting in the frame Main loads) against the baseline program
/// that loads the same images, bundle and scene without the start-up layer.
/// </summary>
internal sealed class StartupFigures(Paths paths)
{
    private const string GameStartedLine = "Sample game running resource version ";

    /// <summary>Median wall time of the built launcher and baseline on <paramref name="set"/>, after one warm-up run of each.</summary>
    public Figure Time(ContentSet set, int runs, double? targetRatio) =>
        Time(set, runs, targetRatio, paths.Launcher, paths.Baseline, "start-up to Main, set ", "wall time of the built program");

    /// <summary>The same on the published launcher and the published baseline (self-contained, ReadyToRun).</summary>
    public Figure TimePublished(ContentSet set, int runs, double? targetRatio) =>
        Time(set, runs, targetRatio, paths.PublishedLauncher, paths.PublishedBaseline, "start-up to Main, published, set ", "wall time of the published program");

    private Figure Time(ContentSet set, int runs, double? targetRatio, string launcherProgram, string baselineProgram, string label, string what)
    {
        var data = PrepareDataFolder(set);
        CheckLauncherReachesTheGame(launcherProgram, set, data);
        var launcher = LauncherArguments(set, data);
        var baseline = BaselineArguments(set);
        var timings = Measure.Alternating(
            1,
            runs,
            () => { },
            () => ChildProcess.Run(launcherProgram, launcher),
            () => ChildProcess.Run(baselineProgram, baseline));
        return Row(label + set.Name, timings, targetRatio, string.Create(CultureInfo.InvariantCulture, $"{set.Description}; {what}, --headless --unpaced --exit-after-main 0, warm cache, {runs} alternating rounds"));
    }

    /// <summary>
    /// Start-up on <paramref name="update"/> installed over the packaged <paramref name="packaged"/>:
    /// staged by the content tool, installed and confirmed by one run, then timed (every override
    /// verified at selection and read from the install root) against the baseline loading the same
    /// images from the update's own files.
    /// </summary>
    public Figure TimeInstalled(ContentSet packaged, ContentSet update, int runs, double targetRatio, bool published)
    {
        var program = published ? paths.PublishedLauncher : paths.Launcher;
        var data = PrepareDataFolder(update);
        ChildProcess.Run(paths.Dotnet, [paths.ContentTool, "stage", "--data-dir", data, "--assets-dir", packaged.AssetsFolder, "--from", update.AssetsFolder, "--force"]);
        var installing = LauncherArguments(packaged, data, framesAfterMain: 2);
        ChildProcess.Run(program, [.. installing], timeout: TimeSpan.FromSeconds(60));
        if (!File.Exists(Path.Combine(data, "HotUpdate", "Android", "manifest.json")) || File.Exists(Path.Combine(data, "HotUpdateState", "trial.json")))
        {
            throw new InvalidOperationException("The update " + update.Name + " was not installed and confirmed in " + data + ".");
        }

        CheckLauncherReachesTheGame(program, packaged, data, update.Version);
        var launcher = LauncherArguments(packaged, data);
        var baseline = BaselineArguments(update);
        var timings = Measure.Alternating(
            1,
            runs,
            () => { },
            () => ChildProcess.Run(program, launcher),
            () => ChildProcess.Run(published ? paths.PublishedBaseline : paths.Baseline, baseline));
        return Row(
            "start-up to Main, " + (published ? "published, " : string.Empty) + "installed " + update.Name,
            timings,
            targetRatio,
            string.Create(CultureInfo.InvariantCulture, $"{update.Description}, installed over set {packaged.Name} ({update.StartupBytes / 1048576.0:F0} MiB of startup files); --headless --unpaced --exit-after-main 0, warm cache, {runs} alternating rounds"));
    }

    /// <summary>
    /// Start-up in a window (bench/run runs the driver under xvfb-run) of <paramref name="many"/>
    /// against <paramref name="sample"/>, both through the launcher: what the start-up pays for many
    /// small startup files when frames are paced.
    /// </summary>
    public Figure TimeInWindow(ContentSet many, ContentSet sample, int runs, double targetRatio)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("no X display: run bench/run with xvfb-run installed, or set DISPLAY");
        }

        var manyData = PrepareDataFolder(many);
        var sampleData = PrepareDataFolder(sample);
        List<string> ours = [.. WindowArguments(many, manyData)];
        List<string> theirs = [.. WindowArguments(sample, sampleData)];
        var timings = Measure.Alternating(
            1,
            runs,
            () => { },
            () => ChildProcess.Run(paths.Launcher, ours),
            () => ChildProcess.Run(paths.Launcher, theirs));
        return Row(
            "window start-up, set " + many.Name + " vs set " + sample.Name,
            timings,
            targetRatio,
            string.Create(CultureInfo.InvariantCulture, $"{many.Description} against {sample.Description}; the launcher in a window on Xvfb, --exit-after-main 0, {runs} alternating rounds"));
    }

    /// <summary>Median peak resident memory of each program on <paramref name="set"/>, from /usr/bin/time.</summary>
    public Figure PeakMemory(ContentSet set, int runs)
    {
        var data = PrepareDataFolder(set);
        var ours = Measure.Median([.. Enumerable.Range(0, runs).Select(_ => PeakKilobytes(paths.Launcher, LauncherArguments(set, data)))]);
        var theirs = Measure.Median([.. Enumerable.Range(0, runs).Select(_ => PeakKilobytes(paths.Baseline, BaselineArguments(set)))]);
        var allowance = 1.0 * set.StartupBytes / 1024.0;
        return new Figure(
            "peak memory, set " + set.Name,
            "MiB",
            ours / 1024,
            theirs / 1024,
            string.Create(CultureInfo.InvariantCulture, $"<= baseline + 1.0 x startup bytes = {(theirs + allowance) / 1024:F0} MiB"),
            ours <= theirs + allowance,
            string.Create(CultureInfo.InvariantCulture, $"maximum resident set size; startup files {set.StartupBytes / 1048576.0:F1} MiB"));
    }

    private string PrepareDataFolder(ContentSet set)
    {
        var data = Path.Combine(paths.WorkFolder, "startup-data", set.Name);
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        Directory.CreateDirectory(data);
        return data;
    }

    // One run with a log, one frame past Main, so the game's own first line proves the whole road ran.
    private void CheckLauncherReachesTheGame(string launcherProgram, ContentSet set, string data, string version = "1.0.0")
    {
        var log = Path.Combine(paths.WorkFolder, "startup-" + set.Name + ".log");
        File.Delete(log);
        List<string> arguments = [.. LauncherArguments(set, data, framesAfterMain: 1), "--log-file", log];
        ChildProcess.Run(launcherProgram, arguments, timeout: TimeSpan.FromSeconds(30));
        if (!File.ReadAllText(log).Contains(GameStartedLine + version, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("The launcher quit without starting the game on set " + set.Name + "; see " + log + ".");
        }
    }

    private static List<string> LauncherArguments(ContentSet set, string data, int framesAfterMain = 0) =>
        ["--headless", "--unpaced", "--exit-after-main", framesAfterMain.ToString(CultureInfo.InvariantCulture), "--assets-dir", set.AssetsFolder, "--data-dir", data];

    private static List<string> WindowArguments(ContentSet set, string data) =>
        ["--exit-after-main", "0", "--assets-dir", set.AssetsFolder, "--data-dir", data];

    private static Figure Row(string name, Timings timings, double? targetRatio, string notes) => new(
        name,
        "ms",
        timings.Ours * 1000,
        timings.Baseline * 1000,
        targetRatio is { } target ? string.Create(CultureInfo.InvariantCulture, $"ratio <= {target}") : "-",
        targetRatio is { } limit ? timings.Ours / timings.Baseline <= limit : null,
        notes,
        timings.OursMin * 1000,
        timings.BaselineMin * 1000);

    private static List<string> BaselineArguments(ContentSet set) =>
        [Path.Combine(set.AssetsFolder, "Android"), .. set.HotUpdateImages];

    private double PeakKilobytes(string program, List<string> arguments)
    {
        var report = Path.Combine(paths.WorkFolder, "time-report.txt");
        ChildProcess.Run("/usr/bin/time", ["-f", "%M", "-o", report, program, .. arguments]);
        return double.Parse(File.ReadAllLines(report).Last(l => l.Trim().Length > 0), CultureInfo.InvariantCulture);
    }
}
