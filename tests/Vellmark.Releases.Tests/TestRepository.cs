using System.Text.Json.Nodes;
using Vellmark.Publishing;
using Vellmark.Publishing.Keys;
using Vellmark.Releases.Client;
using Vellmark.Releases.Fetching;
using Vellmark.Releases.Keys;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Storage;

namespace Vellmark.Releases.Tests;

/// <summary>
/// A repository in a temporary folder, published with generated keys, plus a client of it and
/// the means to write any metadata an attacker could serve.
/// </summary>
internal sealed class TestRepository : IDisposable
{
    public const string TargetPath = "Android/Dlls/System.Platform.dll.bytes";

    private readonly TemporaryFolder _folder = new();
    private int _sources;

    public TestRepository(string keyType = PublicKey.EcdsaKeyType)
    {
        Writer = new RepositoryWriter(Folder);
        Now = DateTimeOffset.UtcNow;
        Keys = RoleKeySet.Generate(keyType);
    }

    public RoleKeySet Keys { get; }

    /// <summary>A key beyond the set, for roots that need two keys for a role.</summary>
    public SigningKey SecondKey { get; } = SigningKey.Generate();

    public RepositoryWriter Writer { get; }

    public DateTimeOffset Now { get; }

    public string Folder => _folder.Sub("repository");

    public string MetadataFolder => Path.Combine(Folder, RepositoryPaths.MetadataFolder);

    public string StoreFolder => _folder.Sub("trusted");

    public string PeerFolder => _folder.Sub("peer");

    public byte[] RootV1 => File.ReadAllBytes(Path.Combine(MetadataFolder, "1.root.json"));

    /// <summary>Publishes one target with the given content.</summary>
    public PublishResult Publish(string content)
    {
        var source = _folder.Sub("source-" + _sources++);
        File.WriteAllText(source, content);
        var bytes = File.ReadAllBytes(source);
        var custom = new JsonObject { ["md5"] = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), ["contentVersion"] = "1.0.1" };
        return Writer.Publish(Keys, [new PublishedTarget(TargetPath, TargetFile.Describe(bytes, custom), source)], Now, TimeSpan.FromDays(7));
    }

    public ReleaseClient Client(ReleaseClientOptions? options = null) =>
        new(new LocalFolderFetcher(Folder), new TrustedMetadataStore(StoreFolder), RootV1, options, new FixedTime(Now));

    /// <summary>Starts the peer's trusted metadata from root version 1.</summary>
    public void StartPeer()
    {
        Directory.CreateDirectory(PeerFolder);
        File.WriteAllBytes(Path.Combine(PeerFolder, "root.json"), RootV1);
    }

    public T Read<T>(string fileName, Func<JsonObject, T> parse, string role) =>
        parse(SignedEnvelope.Parse(File.ReadAllBytes(Path.Combine(MetadataFolder, fileName)), role).Signed);

    public TimestampMetadata Timestamp => Read("timestamp.json", TimestampMetadata.FromJson, RoleNames.Timestamp);

    public SnapshotMetadata Snapshot(long version) => Read($"{version}.snapshot.json", SnapshotMetadata.FromJson, RoleNames.Snapshot);

    public TargetsMetadata Targets(long version) => Read($"{version}.targets.json", TargetsMetadata.FromJson, RoleNames.Targets);

    public RootMetadata Root(long version) => Read($"{version}.root.json", RootMetadata.FromJson, RoleNames.Root);

    /// <summary>Writes (or replaces) a metadata file, signed by the keys given.</summary>
    public byte[] Write(string fileName, RoleMetadata metadata, params SigningKey[] keys)
    {
        var bytes = SignedEnvelope.Sign(metadata, keys);
        File.WriteAllBytes(Path.Combine(MetadataFolder, fileName), bytes);
        return bytes;
    }

    public SigningKey Key(string role) => Keys.For(role);

    /// <summary>
    /// Serves <paramref name="targets"/> as the next release: its versioned file, a snapshot that
    /// lists it (and <paramref name="moreMeta"/>) and a timestamp, each one version up.
    /// </summary>
    public void Serve(TargetsMetadata targets, IReadOnlyDictionary<string, MetaFile>? moreMeta = null, params SigningKey[] targetsKeys)
    {
        var bytes = Write($"{targets.Version}.targets.json", targets, targetsKeys.Length == 0 ? [Key(RoleNames.Targets)] : targetsKeys);
        var timestamp = Timestamp;
        var meta = new Dictionary<string, MetaFile>(moreMeta ?? new Dictionary<string, MetaFile>(), StringComparer.Ordinal) { ["targets.json"] = MetaFile.Describe(targets.Version, bytes) };
        var snapshot = Snapshot(timestamp.Snapshot.Version) with { Version = timestamp.Snapshot.Version + 1, Meta = meta };
        var snapshotBytes = Write($"{snapshot.Version}.snapshot.json", snapshot, Key(RoleNames.Snapshot));
        Write("timestamp.json", timestamp with { Version = timestamp.Version + 1, Snapshot = MetaFile.Describe(snapshot.Version, snapshotBytes) }, Key(RoleNames.Timestamp));
    }

    /// <summary>Places <paramref name="bytes"/> where a consistent-snapshot client fetches the target.</summary>
    public void PlaceTarget(string targetPath, string hash, byte[] bytes)
    {
        var path = Path.Combine(Folder, RepositoryPaths.HashPrefixedTarget(targetPath, hash));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Every file of the client's store, by name, to show that nothing there changed.</summary>
    public Dictionary<string, byte[]> StoreFiles() =>
        Directory.Exists(StoreFolder)
            ? Directory.EnumerateFiles(StoreFolder).ToDictionary(path => Path.GetFileName(path), File.ReadAllBytes)
            : [];

    public void Dispose()
    {
        Keys.Dispose();
        SecondKey.Dispose();
        _folder.Dispose();
    }
}
