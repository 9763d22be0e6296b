using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Vellmark.Engine.Serialization;

namespace Vellmark.Benchmarks;

/// <summary>Reading a manifest as start-up does: UTF-8 decoding, the generated mapper, then validation.</summary>
[MemoryDiagnoser]
public class ManifestReadingBenchmarks
{
    private byte[] _json = [];

    /// <summary>Files listed in the manifest.</summary>
    [Params(500)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _json = ManifestSamples.Utf8Json(Entries);

        // A manifest the rules refuse would measure the failure path instead.
        HotUpdateManifestValidator.Validate(Parse(), "benchmark manifest", requireDownloadUrl: false, "Android");
    }

    [Benchmark(Baseline = true)]
    public ManifestInfo? Parse() =>
        JsonRecordMapper.FromJson(Encoding.UTF8.GetString(_json), BootstrapInternals.ManifestTypeInfo);

    /// <summary>
    /// For reference: System.Text.Json reading the UTF-8 bytes directly, without the decoded
    /// string (for a manifest this size, a large-object-heap allocation) that the mapper takes.
    /// </summary>
    [Benchmark]
    public ManifestInfo? ParseUtf8Directly() => JsonSerializer.Deserialize(_json, BootstrapInternals.ManifestTypeInfo);

    [Benchmark]
    public ManifestInfo? ParseAndValidate()
    {
        var manifest = Parse();
        HotUpdateManifestValidator.Validate(manifest, "benchmark manifest", requireDownloadUrl: false, "Android");
        return manifest;
    }
}
