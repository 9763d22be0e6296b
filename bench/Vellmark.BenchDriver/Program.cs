using Vellmark.BenchDriver;

// Vellmark.BenchDriver --repo DIR --work DIR --out FILE [--config Release] [--quick] [--only a,b,...] [--launcher PROGRAM] [--rid RID]
// Measures the process-level figures (verify, install, trace, download, deltas, startup, published, window, memory), prints each row as
// it lands, then the whole table, and writes the JSON report. A figure that cannot be measured is
// reported as such and the others still run; the exit code is then 1.
// The update client asks the content model, whose host the start-up layer connects: connect it first.
StartupContentHost.Connect();
var options = ParseOptions(args);
var quick = options.ContainsKey("--quick");
var only = options.TryGetValue("--only", out var list) ? list.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet() : null;
var paths = new Paths(
    Path.GetFullPath(options.GetValueOrDefault("--repo") ?? "."),
    options.GetValueOrDefault("--config") ?? "Release",
    Path.GetFullPath(options.GetValueOrDefault("--work") ?? Path.Combine(Path.GetTempPath(), "vellmark-bench-driver")),
    options.TryGetValue("--launcher", out var launcher) ? Path.GetFullPath(launcher) : null,
    options.GetValueOrDefault("--rid") ?? System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier);
Directory.CreateDirectory(paths.WorkFolder);

// The programs measured may write files where they run (the game's trace file); keep them out of the work tree.
var outputPath = Path.GetFullPath(options.GetValueOrDefault("--out") ?? Path.Combine(paths.WorkFolder, "latest.json"));
Directory.SetCurrentDirectory(paths.WorkFolder);
var report = new Report();

void Run(string key, string label, Func<IEnumerable<Figure>> measure)
{
    if (only is not null && !only.Contains(key))
    {
        return;
    }

    try
    {
        foreach (var figure in measure())
        {
            report.Add(figure);
        }
    }
    catch (Exception ex)
    {
        report.AddFailure(label, ex);
    }
}

Run("verify", "verification", () => [VerificationFigure.Measure(paths, quick ? 3 : 7)]);
Run("install", "install, 64 x 1 MiB", () => [InstallFigure.Measure(paths, quick ? 3 : 7, fileCount: 64, fileBytes: 1024 * 1024, targetRatio: 1.15)]);
Run("install", "install, 2000 x 4 KiB", () => [InstallFigure.Measure(paths, quick ? 3 : 7, fileCount: 2000, fileBytes: 4 * 1024, targetRatio: 1.5)]);
Run("install", "install, two slots", () => [SlotInstallFigure.Measure(paths, quick ? 3 : 7, targetRatio: 1.25)]);
Run("trace", "trace file", () => [TraceFileFigure.Measure(paths, quick ? 3 : 7, lines: 100_000)]);
Run("download", "download", () => DownloadFigures.Measure(paths, quick ? 3 : 5));
Run("download", "download, 2000 x 4 KiB", () => [DownloadFigures.MeasureManySmall(paths, quick ? 3 : 5, targetRatio: 2.0)]);
Run("deltas", "update bytes by route", () => DeltaFigures.Measure(paths));
Run("deltas", "update bytes, synthetic game", () => SyntheticDeltaFigures.Measure(paths));

// Start-up rows swing between runs on a shared machine: every one takes at least ten alternating rounds.
var runs = quick ? 10 : 11;
var generator = new ContentSetGenerator(paths);
var startup = new StartupFigures(paths);
Lazy<ContentSet> medium = new(() => generator.Build("M", paddingImages: 16, textureBytes: 8 * 1024 * 1024, "sample + 16 padding images of 1 MiB + 8 MiB texture in the bundle"));
Lazy<ContentSet> large = new(() => generator.Build("L", paddingImages: 64, textureBytes: 0, "sample + 64 padding images of 1 MiB"));
Lazy<ContentSet> installed = new(() => generator.Build("I", paddingImages: 64, textureBytes: 0, "sample + 64 padding images of 1 MiB at version 1.0.1", version: "1.0.1"));
Lazy<ContentSet> small = new(() => generator.Build("W", paddingImages: 64, textureBytes: 0, "sample + 64 padding images of 16 KiB", paddingImageBytes: 16 * 1024));
Run("startup", "start-up, set S", () => [startup.Time(generator.Sample(), runs, targetRatio: 1.25)]);
Run("startup", "start-up, set M", () => [startup.Time(medium.Value, runs, targetRatio: 1.25)]);
Run("startup", "start-up, set L", () => [startup.Time(large.Value, runs, targetRatio: 1.25)]);
Run("startup", "start-up, installed I", () => [startup.TimeInstalled(generator.Sample(), installed.Value, runs, targetRatio: 1.25, published: false)]);

// The programs as shipped (bench/run publishes both for this machine's runtime): at least ten rounds each.
var publishedRuns = quick ? 10 : 15;
Run("published", "start-up published, set S", () => [startup.TimePublished(generator.Sample(), publishedRuns, targetRatio: 1.10)]);
Run("published", "start-up published, set M", () => [startup.TimePublished(medium.Value, publishedRuns, targetRatio: 1.15)]);
Run("published", "start-up published, set L", () => [startup.TimePublished(large.Value, publishedRuns, targetRatio: 1.10)]);
Run("published", "start-up published, installed I", () => [startup.TimeInstalled(generator.Sample(), installed.Value, publishedRuns, targetRatio: 1.15, published: true)]);
Run("window", "window start-up, 64 small files", () => [startup.TimeInWindow(small.Value, generator.Sample(), runs, targetRatio: 1.15)]);
Run("window", "window: CPU per paced frame", () => [WindowFrameFigure.Measure(paths, quick ? 3 : 5, targetRatio: 1.05)]);
Run("window", "window: unpaced frames per second", () => [WindowRateFigure.Measure(paths, quick ? 3 : 5, targetRatio: 0.98)]);
Run("memory", "peak memory", () => [startup.PeakMemory(large.Value, quick ? 3 : 5)]);

Console.WriteLine();
Console.Write(report.Table());
report.WriteJson(outputPath, quick);
return report.HasFailures ? 1 : 0;

static Dictionary<string, string> ParseOptions(string[] args)
{
    var result = new Dictionary<string, string>(StringComparer.Ordinal);
    for (var i = 0; i < args.Length; i++)
    {
        if (args[i] == "--quick")
        {
            result["--quick"] = "";
        }
        else if (args[i] is "--repo" or "--work" or "--out" or "--config" or "--only" or "--launcher" or "--rid" && i + 1 < args.Length)
        {
            result[args[i]] = args[++i];
        }
        else
        {
            throw new ArgumentException("Unknown or incomplete option: " + args[i], nameof(args));
        }
    }

    return result;
}
