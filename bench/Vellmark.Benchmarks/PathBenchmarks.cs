using BenchmarkDotNet.Attributes;

namespace Vellmark.Benchmarks;

/// <summary>Normalising the manifest paths that start-up meets: already clean, Windows-style, padded.</summary>
public class PathBenchmarks
{
    public static IEnumerable<string> Paths =>
    [
        "Android/Dlls/System.Platform.dll.bytes",
        "Android\\Dlls\\System.Network.dll.bytes",
        "  Android/Quality/High/Textures/background.bundle  ",
    ];

    [Benchmark]
    [ArgumentsSource(nameof(Paths))]
    public string NormalizeRelativePath(string path) => HotUpdatePaths.NormalizeRelativePath(path);
}
