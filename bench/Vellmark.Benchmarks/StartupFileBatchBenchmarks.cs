using System.Globalization;
using BenchmarkDotNet.Attributes;
using Vellmark.Engine;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Platform;
using Vellmark.Engine.Routines;
using Vellmark.Engine.Scenes;

namespace Vellmark.Benchmarks;

/// <summary>
/// The batch reader over 64 startup files, four reads at a time, each a real request through the
/// engine's loader, driven by stepping a headless host frame by frame until the batch is done.
/// Unpaced (the headless default) the figure is the reads plus the once-per-frame harvest; paced
/// at 60 frames per second on the real clock, as a window at 60 Hz would be, it shows what the
/// harvest once per frame costs there.
/// </summary>
[MemoryDiagnoser]
public class StartupFileBatchBenchmarks
{
    private const int FileCount = 64;
    private const int Concurrency = 4;

    private readonly Dictionary<string, byte[]> _destination = new(StringComparer.Ordinal);
    private readonly List<string> _paths = [];
    private EngineHost? _host;
    private RoutineCarrier? _carrier;

    /// <summary>Bytes of each file.</summary>
    [Params(64 * 1024, 1024 * 1024)]
    public int FileBytes { get; set; }

    /// <summary>The frame rate the host holds; 0 leaves headless frames unpaced.</summary>
    [Params(0, 60)]
    public int FrameRate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var assets = Path.Combine(BenchFiles.Root, "batch-" + FileBytes.ToString(CultureInfo.InvariantCulture));
        var dlls = Path.Combine(assets, "Android", "Dlls");
        Directory.CreateDirectory(dlls);
        _paths.Clear();
        for (var i = 0; i < FileCount; i++)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"Content{i:D2}.dll.bytes");
            var file = BenchFiles.RandomFile(Path.Combine(dlls, name), FileBytes, seed: i);
            _paths.Add("Dlls/" + Path.GetFileName(file));
        }

        EngineFolders.AssetsDirectoryOverride = assets;
        HotUpdateManifestState.Clear();
        _host = FrameRate > 0
            ? new EngineHost(new HeadlessBackend(), new StopwatchFrameClock())
            : new EngineHost(new HeadlessBackend(), new FakeClock());
        if (FrameRate > 0)
        {
            EngineRuntime.TargetFrameRate = FrameRate;
        }

        _carrier = new SceneObject("BatchBenchmark").AddBehaviour<RoutineCarrier>();
        _host.RunFrame();
        ReadBatch();
        if (_destination.Count != FileCount)
        {
            throw new InvalidOperationException("The batch did not read every file.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        EngineHost.Reset();
        EngineFolders.AssetsDirectoryOverride = null;
    }

    [Benchmark]
    [BytesPerOperation(FileCount, Multiplier = nameof(FileBytes))]
    public int ReadBatch()
    {
        _destination.Clear();
        Routine routine = _carrier!.RunRoutine(BootstrapInternals.ReadStartupFiles(_paths, Concurrency, _destination));
        while (!routine.IsDone)
        {
            _host!.RunFrame();
        }

        if (routine.Fault is { } fault)
        {
            throw new InvalidOperationException("The batch failed.", fault);
        }

        return _destination.Count;
    }
}
