using System.Globalization;
using Vellmark.Releases.Fetching;
using Vellmark.Releases.Metadata;

namespace Vellmark.Releases.Publishing;

/// <summary>
/// Writes one platform's TUF repository with consistent snapshots: <c>metadata/N.root.json</c>,
/// <c>N.targets.json</c>, <c>N.snapshot.json</c>, <c>timestamp.json</c>, and hash-prefixed,
/// never rewritten target files under <c>targets/</c>. Each publication writes new files only and
/// replaces <c>timestamp.json</c> last, so a client reading meanwhile sees the old or the new
/// release whole.
/// </summary>
public sealed class RepositoryWriter
{
    /// <summary>How long a new root stays valid.</summary>
    public static readonly TimeSpan RootLifetime = TimeSpan.FromDays(365);

    /// <summary>
    /// May not exist until the first write, since the constructor creates nothing. LatestRoot and
    /// CurrentVersions therefore check before reading, and the write helpers create it.
    /// </summary>
    private readonly string _metadata;
    private readonly string _targets;

    /// <summary>Writes into <paramref name="repositoryFolder"/>, the folder of one platform.</summary>
    public RepositoryWriter(string repositoryFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(repositoryFolder);
        // Resolved once, so a later change of the current directory does not move the repository.
        Folder = Path.GetFullPath(repositoryFolder);
        _metadata = Path.Combine(Folder, RepositoryPaths.MetadataFolder);
        _targets = Path.Combine(Folder, RepositoryPaths.TargetsFolder);
    }

    /// <summary>The repository folder.</summary>
    public string Folder { get; }

    /// <summary>The newest root of the repository, or null when it has none yet.</summary>
    public RootMetadata? LatestRoot()
    {
        // Enumerating a missing folder would throw, and a repository that was never published to
        // is a normal case.
        if (!Directory.Exists(_metadata))
        {
            return null;
        }

        // Versions are compared as numbers: with 1, 9 and 10.root.json the result is 10, where
        // sorting by name would end at 9. NumberStyles.None accepts digits alone, so a prefix with
        // a sign, a space or letters counts as 0, as does an empty folder.
        var latest = Directory.EnumerateFiles(_metadata, "*.root.json")
            .Select(path => Path.GetFileName(path).Split('.')[0])
            .Select(prefix => long.TryParse(prefix, NumberStyles.None, CultureInfo.InvariantCulture, out var version) ? version : 0)
            .DefaultIfEmpty(0)
            .Max();
        // Zero can stand for "no root" because the first root is written as version 1.
        return latest == 0 ? null : RootMetadata.FromJson(ReadEnvelope(RoleNames.VersionedFileName(latest, RoleNames.Root), RoleNames.Root).Signed);
    }

    /// <summary>The repository's current targets, or an empty list when it has none.</summary>
    public IReadOnlyDictionary<string, TargetFile> CurrentTargets()
    {
        // The version comes from the timestamp and snapshot, not from the highest numbered targets
        // file, so a targets file that no timestamp leads to yet is not taken as current.
        var (_, _, targetsVersion) = CurrentVersions();
        return targetsVersion == 0
            ? new Dictionary<string, TargetFile>()
            : TargetsMetadata.FromJson(ReadEnvelope(RoleNames.VersionedFileName(targetsVersion, RoleNames.Targets), RoleNames.Targets).Signed).Targets;
    }

    /// <summary>
    /// Publishes <paramref name="targets"/> as the repository's new target list, signed with
    /// <paramref name="keys"/>. A repository without a root gets <paramref name="firstRoot"/> as
    /// version 1 (the root its clients ship with), or else a version 1 made from the keys.
    /// </summary>
    /// <exception cref="InvalidDataException">The keys are not the ones the repository's root lists.</exception>
    public PublishResult Publish(RoleKeySet keys, IReadOnlyList<PublishedTarget> targets, DateTimeOffset now, TimeSpan lifetime, byte[]? firstRoot = null)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(targets);
        var root = LatestRoot() ?? WriteFirstRoot(keys, now, firstRoot);
        foreach (var role in RoleNames.All)
        {
            if (!root.RoleKeysOf(role).KeyIds.Contains(keys.For(role).KeyId, StringComparer.Ordinal))
            {
                throw new InvalidDataException($"The {role} key given is not one that root version {root.Version} of {Folder} trusts; use the repository's keys, or rotate-key first.");
            }
        }

        var (timestampVersion, snapshotVersion, targetsVersion) = CurrentVersions();
        foreach (var target in targets)
        {
            CopyTarget(target);
        }

        var expires = Truncate(now + lifetime);
        var targetsMetadata = new TargetsMetadata
        {
            Version = targetsVersion + 1,
            Expires = expires,
            Targets = targets.ToDictionary(t => t.Path, t => t.Target, StringComparer.Ordinal),
        };
        var targetsBytes = SignedEnvelope.Sign(targetsMetadata, [keys.For(RoleNames.Targets)]);
        WriteNew(RoleNames.VersionedFileName(targetsMetadata.Version, RoleNames.Targets), targetsBytes);

        var snapshot = new SnapshotMetadata
        {
            Version = snapshotVersion + 1,
            Expires = expires,
            Meta = new Dictionary<string, MetaFile> { [RoleNames.FileName(RoleNames.Targets)] = MetaFile.Describe(targetsMetadata.Version, targetsBytes) },
        };
        var snapshotBytes = SignedEnvelope.Sign(snapshot, [keys.For(RoleNames.Snapshot)]);
        WriteNew(RoleNames.VersionedFileName(snapshot.Version, RoleNames.Snapshot), snapshotBytes);

        var timestamp = new TimestampMetadata
        {
            Version = timestampVersion + 1,
            Expires = expires,
            Snapshot = MetaFile.Describe(snapshot.Version, snapshotBytes),
        };
        WriteReplacing(RoleNames.FileName(RoleNames.Timestamp), SignedEnvelope.Sign(timestamp, [keys.For(RoleNames.Timestamp)]));
        return new PublishResult(root.Version, targetsMetadata.Version, snapshot.Version, timestamp.Version, targets.Count);
    }

    /// <summary>
    /// Writes the next root version, which trusts <paramref name="newKeys"/>, signed by the old
    /// root key and the new one so that clients can follow the rotation (TUF 1.0, 6.1).
    /// </summary>
    /// <exception cref="InvalidDataException">The repository has no root, or <paramref name="oldKeys"/> is not its root key.</exception>
    public RootMetadata RotateRoot(RoleKeySet oldKeys, RoleKeySet newKeys, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(oldKeys);
        ArgumentNullException.ThrowIfNull(newKeys);
        var current = LatestRoot() ?? throw new InvalidDataException($"{Folder} has no root to rotate; publish first.");
        var oldRootKey = oldKeys.For(RoleNames.Root);
        if (!current.RoleKeysOf(RoleNames.Root).KeyIds.Contains(oldRootKey.KeyId, StringComparer.Ordinal))
        {
            throw new InvalidDataException($"The root key given is not one that root version {current.Version} of {Folder} trusts.");
        }

        // Just the root file is written, for example 4.root.json after version 3. The other roles'
        // files keep their present signatures until the next Publish, which checks its keys
        // against this new root.
        var next = RootFor(newKeys, current.Version + 1, Truncate(now + RootLifetime));
        // Holders of the current root accept the old key's signature, while the new root's own key
        // list is met by the new one. If both are the same key, Sign drops the repeat and writes
        // one signature.
        WriteNew(RoleNames.VersionedFileName(next.Version, RoleNames.Root), SignedEnvelope.Sign(next, [oldRootKey, newKeys.For(RoleNames.Root)]));
        return next;
    }

    /// <summary>A root version that gives each role its key of <paramref name="keys"/>, threshold 1.</summary>
    public static RootMetadata RootFor(RoleKeySet keys, long version, DateTimeOffset expires)
    {
        ArgumentNullException.ThrowIfNull(keys);
        // One key may serve several roles. DistinctBy then lists it once, where ToDictionary would
        // otherwise throw on the repeated id: if snapshot and timestamp share a key, three keys
        // serve four roles.
        return new RootMetadata
        {
            Version = version,
            Expires = expires,
            ConsistentSnapshot = true,
            Keys = RoleNames.All.Select(keys.For).DistinctBy(k => k.KeyId).ToDictionary(k => k.KeyId, k => k.PublicKey, StringComparer.Ordinal),
            Roles = RoleNames.All.ToDictionary(role => role, role => new RoleKeys([keys.For(role).KeyId], 1), StringComparer.Ordinal),
        };
    }

    private RootMetadata WriteFirstRoot(RoleKeySet keys, DateTimeOffset now, byte[]? firstRoot)
    {
        if (firstRoot is not null)
        {
            var envelope = SignedEnvelope.Parse(firstRoot, RoleNames.Root);
            var given = RootMetadata.FromJson(envelope.Signed);
            envelope.VerifyThreshold(given, RoleNames.Root, "root given for version 1");
            if (given.Version != 1)
            {
                throw new InvalidDataException($"The root given for a new repository has version {given.Version}, not 1.");
            }

            WriteNew(RoleNames.VersionedFileName(1, RoleNames.Root), firstRoot);
            return given;
        }

        var root = RootFor(keys, 1, Truncate(now + RootLifetime));
        WriteNew(RoleNames.VersionedFileName(1, RoleNames.Root), SignedEnvelope.Sign(root, [keys.For(RoleNames.Root)]));
        return root;
    }

    /// <summary>Root version 1 for <paramref name="keys"/>, signed, as a client ships it.</summary>
    public static byte[] FirstRoot(RoleKeySet keys, DateTimeOffset expires) =>
        SignedEnvelope.Sign(RootFor(keys, 1, Truncate(expires)), [keys.For(RoleNames.Root)]);

    private (long Timestamp, long Snapshot, long Targets) CurrentVersions()
    {
        // Without a timestamp nothing has been published, even if a root exists. Zeros make
        // Publish, which adds one to each, start at version 1.
        if (!File.Exists(Path.Combine(_metadata, RoleNames.FileName(RoleNames.Timestamp))))
        {
            return (0, 0, 0);
        }

        // Follows the chain a client follows. If timestamp 7 names snapshot 5 and that lists
        // targets.json at version 4, 5.snapshot.json is read and the result is (7, 5, 4); the
        // three numbers need not agree.
        var timestamp = TimestampMetadata.FromJson(ReadEnvelope(RoleNames.FileName(RoleNames.Timestamp), RoleNames.Timestamp).Signed);
        var snapshot = SnapshotMetadata.FromJson(ReadEnvelope(RoleNames.VersionedFileName(timestamp.Snapshot.Version, RoleNames.Snapshot), RoleNames.Snapshot).Signed);
        return (timestamp.Version, snapshot.Version, snapshot.TargetsMeta.Version);
    }

    private SignedEnvelope ReadEnvelope(string fileName, string role) =>
        SignedEnvelope.Parse(File.ReadAllBytes(Path.Combine(_metadata, fileName)), role);

    private void CopyTarget(PublishedTarget target)
    {
        var hash = target.Target.KnownHash ?? throw new InvalidDataException($"Target {target.Path} has no SHA-256 or SHA-512.");
        var destination = Path.Combine(Folder, RepositoryPaths.HashPrefixedTarget(target.Path, hash));
        if (File.Exists(destination))
        {
            return;
        }

        if (target.SourceFile is null)
        {
            throw new FileNotFoundException($"The repository does not hold target {target.Path} and no file was given for it.", destination);
        }

        var bytes = File.ReadAllBytes(target.SourceFile);
        Client.TargetCheck.Verify(target.Path, target.Target, bytes);
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        WriteThroughTemporary(destination, bytes);
    }

    private void WriteNew(string fileName, byte[] bytes)
    {
        var path = Path.Combine(_metadata, fileName);
        // The final move would overwrite, so this check is what keeps a published version from
        // being replaced.
        if (File.Exists(path))
        {
            throw new IOException($"{path} exists already; published metadata is never rewritten.");
        }

        Directory.CreateDirectory(_metadata);
        WriteThroughTemporary(path, bytes);
    }

    private void WriteReplacing(string fileName, byte[] bytes)
    {
        // Unlike WriteNew, this permits an existing file, which the timestamp needs because its
        // name carries no version.
        Directory.CreateDirectory(_metadata);
        WriteThroughTemporary(Path.Combine(_metadata, fileName), bytes);
    }

    private static void WriteThroughTemporary(string path, byte[] bytes)
    {
        // The temporary file sits beside its destination, so the move is a rename within one
        // folder and readers do not meet a half-written file under the final name. FileMode.Create
        // overwrites a leftover from an interrupted run.
        var temporary = path + ".tmp";
        using (var output = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            output.Write(bytes);
            // The content must reach the disk before the rename, or a crash could leave the final
            // name on an incomplete file.
            output.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Converts to UTC and drops fractions of a second: 10:15:30.75 at offset +02:00 becomes
    /// 08:15:30 at offset zero.
    /// </summary>
    private static DateTimeOffset Truncate(DateTimeOffset time) =>
        new(time.UtcDateTime.Year, time.UtcDateTime.Month, time.UtcDateTime.Day, time.UtcDateTime.Hour, time.UtcDateTime.Minute, time.UtcDateTime.Second, TimeSpan.Zero);
}
