using BenchmarkDotNet.Attributes;

namespace Vellmark.Benchmarks;

/// <summary>Checking a 256 MiB file that sits in the page cache against its manifest entry (length, then MD5).</summary>
public class FileHashBenchmarks
{
    /// <summary>Bytes checked per call.</summary>
    public const long FileBytes = 256L * 1024 * 1024;

    private string _path = "";
    private UpdateFileInfo _entry = new();

    [GlobalSetup]
    public void Setup()
    {
        _path = BenchFiles.RandomFile(Path.Combine(BenchFiles.Root, "verify-256MiB.bin"), FileBytes, seed: 256);
        _entry = BenchFiles.EntryFor(_path, "Android/Dlls/Large.dll.bytes");
        if (!IsFileValid())
        {
            throw new InvalidOperationException("The benchmark file does not match its own entry.");
        }
    }

    [Benchmark]
    [BytesPerOperation(FileBytes)]
    public bool IsFileValid() => HotUpdateManifestValidator.IsFileValid(_path, _entry);
}
