using BenchmarkDotNet.Attributes;
using Vellmark.Storage;

namespace Vellmark.Benchmarks;

/// <summary>
/// What the data folder's safety costs a start: taking and releasing a lock on a lock file, and
/// reading a small record through the link-free, size-capped reader against a plain read.
/// </summary>
public class DataFolderLockBenchmarks
{
    private string _folder = "";
    private string _lockPath = "";
    private string _recordPath = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(BenchFiles.Root, "data-folder-locks");
        Directory.CreateDirectory(_folder);
        _lockPath = Path.Combine(_folder, "content.lock");
        _recordPath = Path.Combine(_folder, "pending-install.json");
        File.WriteAllBytes(_recordPath, new byte[4096]);
    }

    [Benchmark]
    public bool ExclusiveLock()
    {
        using var held = DataFolderLock.TryAcquire(_lockPath, exclusive: true, TimeSpan.Zero);
        return held is not null;
    }

    [Benchmark]
    public bool SharedLock()
    {
        using var held = DataFolderLock.TryAcquire(_lockPath, exclusive: false, TimeSpan.Zero);
        return held is not null;
    }

    [Benchmark(Baseline = true)]
    public int PlainRecordRead() => File.ReadAllBytes(_recordPath).Length;

    [Benchmark]
    public int ContainedRecordRead() => ContainedFiles.ReadAllBytes(_folder, _recordPath).Length;
}
