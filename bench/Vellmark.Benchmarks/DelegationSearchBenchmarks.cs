using BenchmarkDotNet.Attributes;
using Vellmark.Publishing;
using Vellmark.Publishing.Keys;
using Vellmark.Releases.Client;
using Vellmark.Releases.Fetching;
using Vellmark.Releases.Keys;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Storage;

namespace Vellmark.Benchmarks;

/// <summary>
/// Finding a target through delegations right after a refresh, as the update client does: the
/// search from the top-level targets and the one delegated role it visits (read from the kept
/// copy, its ECDSA signature checked). With one role that covers every path, and with 1,000
/// hash-bin roles of which the search visits one.
/// </summary>
[MemoryDiagnoser]
public class DelegationSearchBenchmarks
{
    private const string TargetPath = "Android/Dlls/Target.dll.bytes";

    private string _folder = "";
    private byte[] _root = [];
    private ReleaseClient? _client;

    [Params(1, 1000)]
    public int Roles { get; set; }

    [GlobalSetup]
    public async Task Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vellmark-bench-delegations-" + Guid.NewGuid().ToString("N"));
        var repository = Path.Combine(_folder, "repository");
        var metadata = Path.Combine(repository, RepositoryPaths.MetadataFolder);
        var now = DateTimeOffset.UtcNow;
        using var keys = RoleKeySet.Generate();
        using var binKey = SigningKey.Generate();
        new RepositoryWriter(repository).Publish(keys, [], now, TimeSpan.FromDays(7));
        _root = File.ReadAllBytes(Path.Combine(metadata, "1.root.json"));

        // 4,096 three-digit prefixes shared out among the roles, in order.
        var bins = Enumerable.Range(0, 4096).GroupBy(prefix => prefix * Roles / 4096).Select(g => g.Select(p => p.ToString("x3", System.Globalization.CultureInfo.InvariantCulture)).ToList()).ToList();
        var targetBin = DelegatedRole.PathHash(TargetPath)[..3];
        var target = new TargetFile(1000, new Dictionary<string, string> { ["sha256"] = new string('a', 64) });
        var meta = new Dictionary<string, MetaFile>(StringComparer.Ordinal);
        var roles = new List<DelegatedRole>();
        for (var i = 0; i < bins.Count; i++)
        {
            var name = "bin-" + i;
            var binTargets = new TargetsMetadata
            {
                Expires = now.AddDays(7),
                Targets = bins[i].Contains(targetBin) ? new Dictionary<string, TargetFile> { [TargetPath] = target } : new Dictionary<string, TargetFile>(),
            };
            var bytes = SignedEnvelope.Sign(binTargets, [binKey]);
            File.WriteAllBytes(Path.Combine(metadata, RoleNames.VersionedFileName(1, name)), bytes);
            meta[RoleNames.SnapshotName(name)] = MetaFile.Describe(1, bytes);
            roles.Add(new DelegatedRole(name, new RoleKeys([binKey.KeyId], 1), false, null, bins[i]));
        }

        var top = new TargetsMetadata
        {
            Version = 2,
            Expires = now.AddDays(7),
            Delegations = new Delegations { Keys = new Dictionary<string, PublicKey> { [binKey.KeyId] = binKey.PublicKey }, Roles = roles },
        };
        var topBytes = SignedEnvelope.Sign(top, [keys.For(RoleNames.Targets)]);
        File.WriteAllBytes(Path.Combine(metadata, "2.targets.json"), topBytes);
        meta["targets.json"] = MetaFile.Describe(2, topBytes);
        var snapshotBytes = SignedEnvelope.Sign(new SnapshotMetadata { Version = 2, Expires = now.AddDays(7), Meta = meta }, [keys.For(RoleNames.Snapshot)]);
        File.WriteAllBytes(Path.Combine(metadata, "2.snapshot.json"), snapshotBytes);
        File.WriteAllBytes(Path.Combine(metadata, "timestamp.json"), SignedEnvelope.Sign(new TimestampMetadata { Version = 2, Expires = now.AddDays(7), Snapshot = MetaFile.Describe(2, snapshotBytes) }, [keys.For(RoleNames.Timestamp)]));

        // The first search keeps the visited bin, as a client does; each measured one reads it back.
        await RefreshAsync();
        _ = await _client!.FindTargetAsync(TargetPath) ?? throw new InvalidOperationException("The benchmark's target is not found.");
    }

    // The refresh allocates far more than the search; collected here, its garbage does not land
    // in the measured call.
    [IterationSetup]
    public async Task Refresh()
    {
        await RefreshAsync().ConfigureAwait(false);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    [InvocationCount(1)]
    public Task<TargetFile?> FindTarget() => _client!.FindTargetAsync(TargetPath);

    private async Task RefreshAsync()
    {
        _client = new ReleaseClient(new LocalFolderFetcher(Path.Combine(_folder, "repository")), new TrustedMetadataStore(Path.Combine(_folder, "trusted")), _root);
        await _client.RefreshAsync().ConfigureAwait(false);
    }
}
