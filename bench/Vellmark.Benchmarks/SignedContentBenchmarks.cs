using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Vellmark.Engine.Storage;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Publishing;

namespace Vellmark.Benchmarks;

/// <summary>
/// What a start-up with a trusted root adds: reading the shipped root, the kept root chain and the
/// kept targets metadata, checking their signatures (ECDSA P-256) and matching every manifest entry,
/// for the sample's six files and for a 500-entry manifest. Run once for a staged set and once for
/// the installed one, so a start-up pays about twice this.
/// </summary>
[MemoryDiagnoser]
public class SignedContentBenchmarks
{
    private string _data = "";
    private ManifestInfo _manifest = new();
    private SignedContentPolicy? _policy;

    [Params(6, 500)]
    public int Files { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "vellmark-bench-signed-" + Guid.NewGuid().ToString("N"));
        using var keys = RoleKeySet.Generate();
        var files = Enumerable.Range(0, Files)
            .Select(i => new UpdateFileInfo { path = $"Android/Dlls/Assembly{i}.dll.bytes", hash = Convert.ToHexString(BitConverter.GetBytes((long)i).Concat(new byte[8]).ToArray()), size = 1000 + i })
            .ToList();
        _manifest = new ManifestInfo { version = "1.0.1", platform = "Android", files = files, startupFiles = [] };
        var targets = files.ToDictionary(f => f.path!, f => new TargetFile(f.size, new Dictionary<string, string> { ["sha256"] = new string('a', 64) }, Custom(f.hash!)));
        targets["Android/manifest.json"] = new TargetFile(100, new Dictionary<string, string> { ["sha256"] = new string('b', 64) }, Custom(new string('c', 32)));
        var folder = Path.Combine(_data, "HotUpdateState", SignedContentNames.TrustedMetadataFolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "targets.json"), SignedEnvelope.Sign(new TargetsMetadata { Expires = DateTimeOffset.UtcNow.AddDays(1), Targets = targets }, [keys.For(RoleNames.Targets)]));
        File.WriteAllText(Path.Combine(_data, "HotUpdateState", SignedContentNames.HighestAcceptedVersionFileName), "1.0.1");
        _policy = SignedContentPolicy.Trusting(RepositoryWriter.FirstRoot(keys, DateTimeOffset.UtcNow.AddDays(1)));
        EngineFolders.DataDirectoryOverride = _data;
        if (_policy!.AcceptInstalled(_manifest) is { } refusal)
        {
            throw new InvalidOperationException("The benchmark's set is refused: " + refusal);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineFolders.DataDirectoryOverride = null;
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark]
    public string? AcceptInstalled() => _policy!.AcceptInstalled(_manifest);

    private static JsonObject Custom(string md5) => new()
    {
        [SignedContentNames.Md5Field] = md5.ToLowerInvariant(),
        [SignedContentNames.ContentVersionField] = "1.0.1",
    };
}
