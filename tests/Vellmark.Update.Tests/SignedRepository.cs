using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Vellmark.ContentTool.Deltas;
using Vellmark.Engine.Serialization;
using Vellmark.Publishing;
using Vellmark.Releases.Metadata;

namespace Vellmark.Update.Tests;

/// <summary>
/// A TUF repository signed with keys made for the test, and small content sets published into
/// it: each set has the files a manifest must list, with seeded contents, and its manifest.
/// </summary>
internal sealed class SignedRepository : IDisposable
{
    public static readonly string[] RequiredFiles =
    [
        "Android/RuntimeAssembliesReceipt.json",
        "Android/Dlls/AOTMetadata.json",
        "Android/Dlls/Sample.Core.dll.bytes",
        "Android/Dlls/System.Platform.dll.bytes",
        "Android/Dlls/System.Network.dll.bytes",
        "Android/Main.bundle",
    ];

    private RoleKeySet _keys = RoleKeySet.Generate();
    private readonly TemporaryFolder _folder;

    public SignedRepository(TemporaryFolder folder)
    {
        _folder = folder;
        Directory.CreateDirectory(Root);
    }

    /// <summary>How long the next publications' metadata lives: 30 days each unless a test says otherwise.</summary>
    public MetadataLifetimes Lifetimes { get; set; } = MetadataLifetimes.Same(TimeSpan.FromDays(30));

    /// <summary>
    /// Top-level publications also list every file compressed, and deltas from this many earlier
    /// releases, as the content tool publishes them; none when null.
    /// </summary>
    public int? DeltasFrom { get; set; } = 2;

    /// <summary>Changes the targets of the next publications before they are signed, for a test that needs a bad route.</summary>
    public Func<List<PublishedTarget>, List<PublishedTarget>>? Tamper { get; set; }

    /// <summary>The folder served as the update root.</summary>
    public string Root => _folder.Combine("repo");

    /// <summary>The first root, as a client ships it.</summary>
    public byte[] TrustedRoot => File.ReadAllBytes(Path.Combine(Root, "Android", "metadata", "1.root.json"));

    /// <summary>Contents of the files of a set: each file's bytes depend on its path and the given seed.</summary>
    public static Dictionary<string, byte[]> Files(int seed, int size = 20_000) =>
        RequiredFiles.ToDictionary(path => path, path => Bytes(path + seed, size), StringComparer.Ordinal);

    /// <summary>The manifest of a set.</summary>
    public static ManifestInfo Manifest(string version, IReadOnlyDictionary<string, byte[]> files) => new()
    {
        version = version,
        platform = "Android",
        cdnRemoteUrl = "",
        cdnHotVRootUrl = "",
        files = [.. files.Select(f => new UpdateFileInfo { path = f.Key, hash = Convert.ToHexString(MD5.HashData(f.Value)), size = f.Value.Length })],
        startupFiles = [.. files.Keys],
    };

    /// <summary>Publishes a set: its files and manifest as targets, with MD5 and version as custom fields.</summary>
    public ManifestInfo Publish(string version, IReadOnlyDictionary<string, byte[]> files) => Publish(version, files, null);

    /// <summary>Publishes through the delegated role <paramref name="channel"/> (trusted for every Android path) when given.</summary>
    public ManifestInfo Publish(string version, IReadOnlyDictionary<string, byte[]> files, DelegatedRelease? channel, bool sha512Only = false)
    {
        var setFolder = _folder.Combine("sets", version);
        var manifest = Manifest(version, files);
        var all = files.ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);
        all["Android/manifest.json"] = Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(manifest));
        var targets = new List<PublishedTarget>();
        foreach (var (path, bytes) in all)
        {
            var file = Path.Combine(setFolder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            var custom = new JsonObject { [SignedContentNames.Md5Field] = Convert.ToHexString(MD5.HashData(bytes)), [SignedContentNames.ContentVersionField] = version };
            var target = sha512Only
                ? new TargetFile(bytes.Length, new Dictionary<string, string> { ["sha512"] = Convert.ToHexStringLower(SHA512.HashData(bytes)) }, custom)
                : TargetFile.Describe(bytes, custom);
            targets.Add(new PublishedTarget(path, target, file));
        }

        if (DeltasFrom is { } count && channel is null && !sha512Only)
        {
            var folder = Path.Combine(Root, "Android");
            var earlier = EarlierReleases.Read(folder, "Android/manifest.json", version, count);
            var content = targets.Where(t => t.Path != "Android/manifest.json").ToList();
            targets.AddRange(RouteTargetBuilder.Build(folder, content, earlier, _folder.Combine("routes", version + "-" + Guid.NewGuid().ToString("N")), new RouteOptions(count)));
        }

        targets = Tamper?.Invoke(targets) ?? targets;
        new RepositoryWriter(Path.Combine(Root, "Android")).Publish(_keys, targets, DateTimeOffset.UtcNow, Lifetimes, null, channel);
        return manifest;
    }

    /// <summary>Hands the targets role to a new key in the next root version; later publications sign with it.</summary>
    public void RotateTargetsKey()
    {
        var rotated = _keys.WithNewKeys([RoleNames.Targets]);
        new RepositoryWriter(Path.Combine(Root, "Android")).RotateRoot(_keys, rotated, DateTimeOffset.UtcNow);
        _keys.Dispose();
        _keys = rotated;
    }

    /// <summary>Re-signs the timestamp alone at <paramref name="now"/>, as the scheduled job does.</summary>
    public void ResignTimestamp(DateTimeOffset now) =>
        new RepositoryWriter(Path.Combine(Root, "Android")).ResignTimestamp(_keys, now, MetadataLifetimes.DefaultTimestamp);

    public void Dispose() => _keys.Dispose();

    private static byte[] Bytes(string seed, int size)
    {
        var bytes = new byte[size];
        new Random(seed.Aggregate(17, (h, c) => h * 31 + c)).NextBytes(bytes);
        return bytes;
    }
}
