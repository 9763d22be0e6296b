using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Vellmark.Engine.Folders;
using Vellmark.Publishing;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Proofs;

namespace Vellmark.Benchmarks;

/// <summary>
/// What a start-up with a trusted root adds: reading the set's proof and the kept root chain,
/// checking the root, timestamp, snapshot and targets signatures (ECDSA P-256) and matching every
/// manifest entry, for the sample's six files and for a 500-entry manifest. Run once for a staged
/// set and once for the installed one, so a start-up that installs pays about twice this.
/// </summary>
[MemoryDiagnoser]
public class SignedContentBenchmarks
{
    private string _data = "";
    private ManifestInfo _manifest = new();
    private SignedContentPolicy? _policy;
    private string _stateRoot = "";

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
        var expires = DateTimeOffset.UtcNow.AddDays(1);
        var root = RepositoryWriter.FirstRoot(keys, expires);
        var targetsBytes = SignedEnvelope.Sign(new TargetsMetadata { Expires = expires, Targets = targets }, [keys.For(RoleNames.Targets)]);
        var snapshotBytes = SignedEnvelope.Sign(new SnapshotMetadata { Expires = expires, Meta = new Dictionary<string, MetaFile> { ["targets.json"] = MetaFile.Describe(1, targetsBytes) } }, [keys.For(RoleNames.Snapshot)]);
        var timestampBytes = SignedEnvelope.Sign(new TimestampMetadata { Expires = expires, Snapshot = MetaFile.Describe(1, snapshotBytes) }, [keys.For(RoleNames.Timestamp)]);
        _stateRoot = Path.Combine(_data, "HotUpdateState");
        Directory.CreateDirectory(_stateRoot);
        ContentProofStore.Write(_stateRoot, _manifest, new ContentProof([root], timestampBytes, snapshotBytes, targetsBytes));
        File.WriteAllText(Path.Combine(_stateRoot, SignedContentNames.HighestAcceptedVersionFileName), "1.0.1");
        _policy = SignedContentPolicy.Trusting(root);
        EngineFolders.DataDirectoryOverride = _data;
        if (JudgeInstalled() is { } refusal)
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
    public string? JudgeInstalled() => _policy!.JudgeInstalled(_manifest, "1.0.0", _stateRoot, record: false).Message;

    private static JsonObject Custom(string md5) => new()
    {
        [SignedContentNames.Md5Field] = md5.ToLowerInvariant(),
        [SignedContentNames.ContentVersionField] = "1.0.1",
    };
}
