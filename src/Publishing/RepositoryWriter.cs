using System.Globalization;
using Vellmark.Publishing.Keys;
using Vellmark.Releases.Fetching;
using Vellmark.Releases.Keys;
using Vellmark.Releases.Metadata;

namespace Vellmark.Publishing;

/// <summary>
/// Writes one platform's TUF repository with consistent snapshots: <c>metadata/N.root.json</c>,
/// <c>N.targets.json</c>, <c>N.snapshot.json</c>, <c>timestamp.json</c>, and hash-prefixed,
/// never rewritten target files under <c>targets/</c>. Each publication writes new files only and
/// replaces <c>timestamp.json</c> last, so a client reading meanwhile sees the old or the new
/// release whole.
/// </summary>
public sealed partial class RepositoryWriter
{
    /// <summary>How long a new root stays valid.</summary>
    public static readonly TimeSpan RootLifetime = TimeSpan.FromDays(365);

    private readonly string _metadata;
    private readonly string _targets;

    /// <summary>Writes into <paramref name="repositoryFolder"/>, the folder of one platform.</summary>
    public RepositoryWriter(string repositoryFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(repositoryFolder);
        Folder = Path.GetFullPath(repositoryFolder);
        _metadata = Path.Combine(Folder, RepositoryPaths.MetadataFolder);
        _targets = Path.Combine(Folder, RepositoryPaths.TargetsFolder);
    }

    /// <summary>The repository folder.</summary>
    public string Folder { get; }

    /// <summary>The newest root of the repository, or null when it has none yet.</summary>
    public RootMetadata? LatestRoot()
    {
        if (!Directory.Exists(_metadata))
        {
            return null;
        }

        var latest = Directory.EnumerateFiles(_metadata, "*.root.json")
            .Select(path => Path.GetFileName(path).Split('.')[0])
            .Select(prefix => long.TryParse(prefix, NumberStyles.None, CultureInfo.InvariantCulture, out var version) ? version : 0)
            .DefaultIfEmpty(0)
            .Max();
        return latest == 0 ? null : RootMetadata.FromJson(ReadEnvelope(RoleNames.VersionedFileName(latest, RoleNames.Root), RoleNames.Root).Signed);
    }

    /// <summary>The repository's current targets, or an empty list when it has none.</summary>
    public IReadOnlyDictionary<string, TargetFile> CurrentTargets()
    {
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
    public PublishResult Publish(RoleKeySet keys, IReadOnlyList<PublishedTarget> targets, DateTimeOffset now, TimeSpan lifetime, byte[]? firstRoot = null) =>
        Publish(keys, targets, now, lifetime, firstRoot, delegated: null);

    /// <summary>
    /// Publishes <paramref name="targets"/>, as <see cref="Publish(RoleKeySet, IReadOnlyList{PublishedTarget}, DateTimeOffset, TimeSpan, byte[])"/>
    /// does, or, with <paramref name="delegated"/>, as the new target list of that delegated role:
    /// the top-level targets then keep their own targets and delegate the role's paths to its keys.
    /// Either way every other delegated role stays as published. Only the targets, snapshot and
    /// timestamp keys sign (and root's, for a new repository given no root); each role's keys
    /// that its root trusts sign, and must reach its threshold.
    /// </summary>
    /// <exception cref="InvalidDataException">The keys are not the ones the repository's root lists, or too few.</exception>
    public PublishResult Publish(RoleKeySet keys, IReadOnlyList<PublishedTarget> targets, DateTimeOffset now, TimeSpan lifetime, byte[]? firstRoot, DelegatedRelease? delegated) =>
        Publish(keys, targets, now, MetadataLifetimes.Same(lifetime), firstRoot, delegated);

    /// <summary>
    /// Publishes as <see cref="Publish(RoleKeySet, IReadOnlyList{PublishedTarget}, DateTimeOffset, TimeSpan, byte[], DelegatedRelease)"/>
    /// does, each role's metadata expiring after its own lifetime of <paramref name="lifetimes"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">The keys are not the ones the repository's root lists, or too few.</exception>
    public PublishResult Publish(RoleKeySet keys, IReadOnlyList<PublishedTarget> targets, DateTimeOffset now, MetadataLifetimes lifetimes, byte[]? firstRoot, DelegatedRelease? delegated)
    {
        ArgumentNullException.ThrowIfNull(lifetimes);
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(targets);
        var root = LatestRoot() ?? WriteFirstRoot(keys, now, firstRoot);
        var signers = new Dictionary<string, IReadOnlyList<SigningKey>>(StringComparer.Ordinal);
        foreach (var role in (ReadOnlySpan<string>)[RoleNames.Targets, RoleNames.Snapshot, RoleNames.Timestamp])
        {
            signers[role] = TrustedSigners(keys.KeysFor(role), root.Keys.Keys, root.RoleKeysOf(role), role, $"root version {root.Version} of {Folder}");
        }

        var (timestampVersion, snapshotVersion, targetsVersion) = CurrentVersions();
        var (current, currentMeta) = CurrentTargetsAndMeta(snapshotVersion);
        foreach (var target in targets)
        {
            CopyTarget(target);
        }

        var expires = Truncate(now + lifetimes.Targets);
        var listed = targets.ToDictionary(t => t.Path, t => t.Target, StringComparer.Ordinal);
        var meta = new Dictionary<string, MetaFile>(currentMeta, StringComparer.Ordinal);
        var delegations = current?.Delegations;
        if (delegated is not null)
        {
            delegations = WriteDelegated(delegated, listed, delegations, meta, expires);
            listed = current?.Targets.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal) ?? [];
        }

        var targetsMetadata = new TargetsMetadata
        {
            Version = targetsVersion + 1,
            Expires = expires,
            Targets = listed,
            Delegations = delegations,
        };
        var targetsBytes = SignedEnvelope.Sign(targetsMetadata, signers[RoleNames.Targets]);
        WriteNew(RoleNames.VersionedFileName(targetsMetadata.Version, RoleNames.Targets), targetsBytes);
        meta[RoleNames.SnapshotName(RoleNames.Targets)] = MetaFile.Describe(targetsMetadata.Version, targetsBytes);

        var snapshot = new SnapshotMetadata
        {
            Version = snapshotVersion + 1,
            Expires = Truncate(now + lifetimes.Snapshot),
            Meta = meta,
        };
        var snapshotBytes = SignedEnvelope.Sign(snapshot, signers[RoleNames.Snapshot]);
        WriteNew(RoleNames.VersionedFileName(snapshot.Version, RoleNames.Snapshot), snapshotBytes);

        var timestamp = new TimestampMetadata
        {
            Version = timestampVersion + 1,
            Expires = Truncate(now + lifetimes.Timestamp),
            Snapshot = MetaFile.Describe(snapshot.Version, snapshotBytes),
        };
        WriteReplacing(RoleNames.FileName(RoleNames.Timestamp), SignedEnvelope.Sign(timestamp, signers[RoleNames.Timestamp]));
        return new PublishResult(root.Version, targetsMetadata.Version, snapshot.Version, timestamp.Version, targets.Count) { TimestampExpires = timestamp.Expires };
    }

    /// <summary>
    /// Re-signs the timestamp alone: the next version, naming the same snapshot, valid for
    /// <paramref name="lifetime"/>. Needs only the timestamp keys, as on the machine that re-signs
    /// on a schedule.
    /// </summary>
    /// <exception cref="InvalidDataException">Nothing is published yet, or the keys are not the timestamp's.</exception>
    public TimestampMetadata ResignTimestamp(RoleKeySet keys, DateTimeOffset now, TimeSpan lifetime)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var root = LatestRoot() ?? throw new InvalidDataException($"{Folder} has no release to re-sign; publish first.");
        if (!File.Exists(Path.Combine(_metadata, RoleNames.FileName(RoleNames.Timestamp))))
        {
            throw new InvalidDataException($"{Folder} has no timestamp to re-sign; publish first.");
        }

        var signers = TrustedSigners(keys.KeysFor(RoleNames.Timestamp), root.Keys.Keys, root.RoleKeysOf(RoleNames.Timestamp), RoleNames.Timestamp, $"root version {root.Version} of {Folder}");
        var current = TimestampMetadata.FromJson(ReadEnvelope(RoleNames.FileName(RoleNames.Timestamp), RoleNames.Timestamp).Signed);
        var next = current with { Version = current.Version + 1, Expires = Truncate(now + lifetime) };
        WriteReplacing(RoleNames.FileName(RoleNames.Timestamp), SignedEnvelope.Sign(next, signers));
        return next;
    }

    /// <summary>The top-level targets role's delegation to <paramref name="role"/> as last published, or null.</summary>
    public DelegatedRole? CurrentDelegation(string role)
    {
        ArgumentNullException.ThrowIfNull(role);
        var (_, snapshotVersion, _) = CurrentVersions();
        return CurrentTargetsAndMeta(snapshotVersion).Targets?.Delegations?.Role(role);
    }

    /// <summary>The targets listed by the delegated role <paramref name="role"/> as last published, or an empty list.</summary>
    public IReadOnlyDictionary<string, TargetFile> CurrentDelegatedTargets(string role)
    {
        ArgumentNullException.ThrowIfNull(role);
        var (_, snapshotVersion, _) = CurrentVersions();
        var (_, meta) = CurrentTargetsAndMeta(snapshotVersion);
        return meta.TryGetValue(RoleNames.SnapshotName(role), out var file)
            ? TargetsMetadata.FromJson(ReadEnvelope(RoleNames.VersionedFileName(file.Version, role), role).Signed).Targets
            : new Dictionary<string, TargetFile>();
    }

    // The delegated role's next version, signed by its keys; the delegation to it in the
    // top-level targets takes its paths and keys, the other roles' entries kept in their order.
    private Delegations WriteDelegated(DelegatedRelease delegated, Dictionary<string, TargetFile> listed, Delegations? delegations, Dictionary<string, MetaFile> meta, DateTimeOffset expires)
    {
        if (delegated.Keys.Count < delegated.Threshold || delegated.Threshold < 1)
        {
            throw new InvalidDataException($"The delegated role {delegated.Name} needs {delegated.Threshold} keys to sign; {delegated.Keys.Count} given.");
        }

        var version = meta.TryGetValue(RoleNames.SnapshotName(delegated.Name), out var previous) ? previous.Version + 1 : 1;
        var roleMetadata = new TargetsMetadata { Version = version, Expires = expires, Targets = listed };
        var bytes = SignedEnvelope.Sign(roleMetadata, delegated.Keys);
        WriteNew(RoleNames.VersionedFileName(version, delegated.Name), bytes);
        meta[RoleNames.SnapshotName(delegated.Name)] = MetaFile.Describe(version, bytes);

        var entry = new DelegatedRole(delegated.Name, new RoleKeys([.. delegated.Keys.Select(k => k.KeyId).Distinct(StringComparer.Ordinal)], delegated.Threshold), delegated.Terminating, delegated.Paths, null);
        var roles = (delegations?.Roles ?? []).ToList();
        var at = roles.FindIndex(r => r.Name == delegated.Name);
        if (at < 0)
        {
            roles.Add(entry);
        }
        else
        {
            roles[at] = entry;
        }

        var used = roles.SelectMany(r => r.Keys.KeyIds).ToHashSet(StringComparer.Ordinal);
        var keys = (delegations?.Keys ?? new Dictionary<string, PublicKey>()).Where(p => used.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        foreach (var key in delegated.Keys)
        {
            keys[key.KeyId] = key.PublicKey;
        }

        return new Delegations { Keys = keys, Roles = roles, Extra = delegations?.Extra };
    }

    private (TargetsMetadata? Targets, IReadOnlyDictionary<string, MetaFile> Meta) CurrentTargetsAndMeta(long snapshotVersion)
    {
        if (snapshotVersion == 0)
        {
            return (null, new Dictionary<string, MetaFile>());
        }

        var snapshot = SnapshotMetadata.FromJson(ReadEnvelope(RoleNames.VersionedFileName(snapshotVersion, RoleNames.Snapshot), RoleNames.Snapshot).Signed);
        var targets = TargetsMetadata.FromJson(ReadEnvelope(RoleNames.VersionedFileName(snapshot.TargetsMeta.Version, RoleNames.Targets), RoleNames.Targets).Signed);
        return (targets, snapshot.Meta);
    }

    // The keys given that the role trusts, refused when fewer than its threshold.
    private static List<SigningKey> TrustedSigners(IReadOnlyList<SigningKey> given, IEnumerable<string> known, RoleKeys roleKeys, string role, string truster)
    {
        var knownIds = known.ToHashSet(StringComparer.Ordinal);
        var trusted = given.Where(k => roleKeys.KeyIds.Contains(k.KeyId, StringComparer.Ordinal) && knownIds.Contains(k.KeyId)).DistinctBy(k => k.KeyId).ToList();
        if (trusted.Count == 0)
        {
            throw new InvalidDataException($"The {role} key given is not one that {truster} trusts; use the repository's keys, or rotate-key first.");
        }

        if (trusted.Count < roleKeys.Threshold)
        {
            throw new InvalidDataException($"{trusted.Count} of the {role} keys given are ones that {truster} trusts; its threshold is {roleKeys.Threshold}.");
        }

        return trusted;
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
        var oldRootKeys = TrustedSigners(oldKeys.KeysFor(RoleNames.Root), current.Keys.Keys, current.RoleKeysOf(RoleNames.Root), RoleNames.Root, $"root version {current.Version} of {Folder}");
        var threshold = current.RoleKeysOf(RoleNames.Root).Threshold;
        if (newKeys.KeysFor(RoleNames.Root).Count < threshold)
        {
            throw new InvalidDataException($"Root version {current.Version} of {Folder} needs {threshold} root keys; the new root would have {newKeys.KeysFor(RoleNames.Root).Count}. Replace one root key at a time.");
        }

        var next = RootFor(newKeys, current.Version + 1, Truncate(now + RootLifetime), threshold);
        WriteNew(RoleNames.VersionedFileName(next.Version, RoleNames.Root), SignedEnvelope.Sign(next, [.. oldRootKeys, .. newKeys.KeysFor(RoleNames.Root)]));
        return next;
    }

    /// <summary>A root version that gives each role its keys of <paramref name="keys"/>, threshold 1.</summary>
    public static RootMetadata RootFor(RoleKeySet keys, long version, DateTimeOffset expires) => RootFor(keys, version, expires, rootThreshold: 1);

    /// <summary>A root version that gives each role its keys of <paramref name="keys"/>: root behind <paramref name="rootThreshold"/> of them, the others threshold 1.</summary>
    public static RootMetadata RootFor(RoleKeySet keys, long version, DateTimeOffset expires, int rootThreshold)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var rootKeys = keys.KeysFor(RoleNames.Root);
        if (rootThreshold < 1 || rootThreshold > rootKeys.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(rootThreshold), rootThreshold, $"A root threshold must lie between 1 and the {rootKeys.Count} root keys.");
        }

        return new RootMetadata
        {
            Version = version,
            Expires = expires,
            ConsistentSnapshot = true,
            Keys = RoleNames.All.SelectMany(keys.KeysFor).DistinctBy(k => k.KeyId).ToDictionary(k => k.KeyId, k => k.PublicKey, StringComparer.Ordinal),
            Roles = RoleNames.All.ToDictionary(
                role => role,
                role => new RoleKeys([.. keys.KeysFor(role).Select(k => k.KeyId).Distinct(StringComparer.Ordinal)], role == RoleNames.Root ? rootThreshold : 1),
                StringComparer.Ordinal),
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

        if (!keys.Has(RoleNames.Root))
        {
            throw new InvalidDataException($"{Folder} has no root yet: give the root that clients ship with (root.json), or root's keys.");
        }

        var root = RootFor(keys, 1, Truncate(now + RootLifetime));
        WriteNew(RoleNames.VersionedFileName(1, RoleNames.Root), SignedEnvelope.Sign(root, keys.KeysFor(RoleNames.Root)));
        return root;
    }

    /// <summary>Root version 1 for <paramref name="keys"/>, signed, as a client ships it.</summary>
    public static byte[] FirstRoot(RoleKeySet keys, DateTimeOffset expires) => FirstRoot(keys, expires, rootThreshold: 1);

    /// <summary>Root version 1 for <paramref name="keys"/>, root behind <paramref name="rootThreshold"/> of its keys, signed by all of them.</summary>
    public static byte[] FirstRoot(RoleKeySet keys, DateTimeOffset expires, int rootThreshold)
    {
        ArgumentNullException.ThrowIfNull(keys);
        return SignedEnvelope.Sign(RootFor(keys, 1, Truncate(expires), rootThreshold), keys.KeysFor(RoleNames.Root));
    }

    private (long Timestamp, long Snapshot, long Targets) CurrentVersions()
    {
        if (!File.Exists(Path.Combine(_metadata, RoleNames.FileName(RoleNames.Timestamp))))
        {
            return (0, 0, 0);
        }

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
        Releases.Client.TargetCheck.Verify(target.Path, target.Target, bytes);
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        WriteThroughTemporary(destination, bytes);
    }

    private void WriteNew(string fileName, byte[] bytes)
    {
        var path = Path.Combine(_metadata, fileName);
        if (File.Exists(path))
        {
            throw new IOException($"{path} exists already; published metadata is never rewritten.");
        }

        Directory.CreateDirectory(_metadata);
        WriteThroughTemporary(path, bytes);
    }

    private void WriteReplacing(string fileName, byte[] bytes)
    {
        Directory.CreateDirectory(_metadata);
        WriteThroughTemporary(Path.Combine(_metadata, fileName), bytes);
    }

    private static void WriteThroughTemporary(string path, byte[] bytes)
    {
        var temporary = path + ".tmp";
        using (var output = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            output.Write(bytes);
            output.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }

    private static DateTimeOffset Truncate(DateTimeOffset time) =>
        new(time.UtcDateTime.Year, time.UtcDateTime.Month, time.UtcDateTime.Day, time.UtcDateTime.Hour, time.UtcDateTime.Minute, time.UtcDateTime.Second, TimeSpan.Zero);
}
