using Vellmark.Releases.Metadata;

namespace Vellmark.Releases.Client;

public sealed partial class TrustedMetadataSet
{
    /// <summary>
    /// Takes the next root version (TUF 1.0, 5.3.4 to 5.3.7): signed by a threshold of the trusted
    /// root's root keys and of its own, and exactly one version newer. Its expiry is checked later,
    /// by <see cref="CheckRootNotExpired"/>.
    /// </summary>
    public RootMetadata UpdateRoot(ReadOnlySpan<byte> bytes)
    {
        if (Timestamp is not null)
        {
            throw new InvalidOperationException("The root cannot change once a timestamp is trusted.");
        }

        var envelope = SignedEnvelope.Parse(bytes, RoleNames.Root);
        var root = RootMetadata.FromJson(envelope.Signed);
        envelope.VerifyThreshold(Root, RoleNames.Root, $"root version {root.Version}, checked against trusted root version {Root.Version},");
        envelope.VerifyThreshold(root, RoleNames.Root, $"root version {root.Version}, checked against its own keys,");
        if (root.Version != Root.Version + 1)
        {
            throw new RepositoryException(
                root.Version <= Root.Version ? ReleaseFailure.Rollback : ReleaseFailure.RootVersionSkipped,
                $"The new root has version {root.Version}; after trusted root version {Root.Version} only version {Root.Version + 1} is accepted.");
        }

        Root = root;
        _rootFiles.Add(bytes.ToArray());
        return root;
    }

    /// <summary>Refuses an expired trusted root (TUF 1.0, 5.3.10, freeze attack).</summary>
    public void CheckRootNotExpired()
    {
        if (Root.IsExpiredAt(ReferenceTime))
        {
            throw Expired("root", Root.Version, Root.Expires);
        }
    }

    /// <summary>
    /// Takes a new timestamp (TUF 1.0, 5.4.2 to 5.4.4). Returns false when it has the trusted
    /// version: nothing changed on the repository, the trusted one stays.
    /// </summary>
    /// <param name="fromStore">The file was kept by this client after an earlier check: only its
    /// signatures are checked again.</param>
    public bool UpdateTimestamp(ReadOnlySpan<byte> bytes, bool fromStore = false)
    {
        var envelope = SignedEnvelope.Parse(bytes, RoleNames.Timestamp);
        var timestamp = TimestampMetadata.FromJson(envelope.Signed);
        envelope.VerifyThreshold(Root, RoleNames.Timestamp);
        if (fromStore)
        {
            Timestamp = timestamp;
            TimestampFile = bytes.ToArray();
            return true;
        }

        if (Timestamp is { } trusted)
        {
            if (timestamp.Version < trusted.Version)
            {
                throw new RepositoryException(ReleaseFailure.Rollback, $"The timestamp has version {timestamp.Version}, older than trusted version {trusted.Version}.");
            }

            if (timestamp.Version == trusted.Version)
            {
                if (trusted.IsExpiredAt(ReferenceTime))
                {
                    throw Expired("timestamp", trusted.Version, trusted.Expires);
                }

                return false;
            }

            if (timestamp.Snapshot.Version < trusted.Snapshot.Version)
            {
                throw new RepositoryException(ReleaseFailure.Rollback, $"The timestamp lists snapshot version {timestamp.Snapshot.Version}, older than trusted version {trusted.Snapshot.Version}.");
            }
        }

        if (timestamp.IsExpiredAt(ReferenceTime))
        {
            throw Expired("timestamp", timestamp.Version, timestamp.Expires);
        }

        Timestamp = timestamp;
        TimestampFile = bytes.ToArray();
        return true;
    }

    /// <summary>Takes a new snapshot (TUF 1.0, 5.5.2 to 5.5.6).</summary>
    /// <param name="fromStore">Kept by this client after an earlier check: only its signatures are
    /// checked again. It serves to refuse rollbacks and is used only when it is the version the
    /// new timestamp lists.</param>
    public void UpdateSnapshot(ReadOnlySpan<byte> bytes, bool fromStore = false)
    {
        var timestamp = Timestamp ?? throw new InvalidOperationException("A snapshot needs a trusted timestamp first.");
        if (!fromStore)
        {
            CheckAgainst(timestamp.Snapshot, bytes, "snapshot");
        }

        var envelope = SignedEnvelope.Parse(bytes, RoleNames.Snapshot);
        var snapshot = SnapshotMetadata.FromJson(envelope.Signed);
        envelope.VerifyThreshold(Root, RoleNames.Snapshot);
        if (!fromStore && snapshot.Version != timestamp.Snapshot.Version)
        {
            throw new RepositoryException(
                snapshot.Version < timestamp.Snapshot.Version ? ReleaseFailure.Rollback : ReleaseFailure.HashMismatch,
                $"The snapshot has version {snapshot.Version}; the timestamp lists version {timestamp.Snapshot.Version}.");
        }

        if (!fromStore)
        {
            if (Snapshot is { } trusted)
            {
                foreach (var pair in trusted.Meta)
                {
                    if (!snapshot.Meta.TryGetValue(pair.Key, out var meta))
                    {
                        throw new RepositoryException(ReleaseFailure.Rollback, $"The snapshot no longer lists {pair.Key}.");
                    }

                    if (meta.Version < pair.Value.Version)
                    {
                        throw new RepositoryException(ReleaseFailure.Rollback, $"The snapshot lists {pair.Key} version {meta.Version}, older than trusted version {pair.Value.Version}.");
                    }
                }
            }

            if (snapshot.IsExpiredAt(ReferenceTime))
            {
                throw Expired("snapshot", snapshot.Version, snapshot.Expires);
            }
        }

        Snapshot = snapshot;
        SnapshotFile = bytes.ToArray();
    }

    /// <summary>Takes new top-level targets metadata (TUF 1.0, 5.6.2 to 5.6.5).</summary>
    /// <param name="fromStore">Kept by this client after an earlier check: only its signatures are
    /// checked again; it is used only when it is the version the snapshot lists.</param>
    public void UpdateTargets(ReadOnlySpan<byte> bytes, bool fromStore = false)
    {
        var snapshot = Snapshot ?? throw new InvalidOperationException("Targets metadata needs a trusted snapshot first.");
        var meta = snapshot.TargetsMeta;
        if (!fromStore)
        {
            CheckAgainst(meta, bytes, "targets");
        }

        var targets = VerifyTargets(bytes);
        if (!fromStore && targets.Version != meta.Version)
        {
            throw new RepositoryException(
                targets.Version < meta.Version ? ReleaseFailure.Rollback : ReleaseFailure.HashMismatch,
                $"The targets metadata has version {targets.Version}; the snapshot lists version {meta.Version}.");
        }

        if (!fromStore && targets.IsExpiredAt(ReferenceTime))
        {
            throw Expired("targets", targets.Version, targets.Expires);
        }

        Targets = targets;
        TargetsFile = bytes.ToArray();
    }

    /// <summary>
    /// Takes targets metadata kept by this client with no snapshot at hand, as a start-up does
    /// offline: only the trusted root's targets keys are checked, not expiry or versions.
    /// </summary>
    public void LoadKeptTargets(ReadOnlySpan<byte> bytes)
    {
        Targets = VerifyTargets(bytes);
        TargetsFile = bytes.ToArray();
    }

    /// <summary>Refuses trusted timestamp, snapshot or targets that have expired (freeze attack).</summary>
    public void CheckNotExpired()
    {
        if (Timestamp is { } timestamp && timestamp.IsExpiredAt(ReferenceTime))
        {
            throw Expired("timestamp", timestamp.Version, timestamp.Expires);
        }

        if (Snapshot is { } snapshot && snapshot.IsExpiredAt(ReferenceTime))
        {
            throw Expired("snapshot", snapshot.Version, snapshot.Expires);
        }

        if (Targets is { } targets && targets.IsExpiredAt(ReferenceTime))
        {
            throw Expired("targets", targets.Version, targets.Expires);
        }
    }

    private TargetsMetadata VerifyTargets(ReadOnlySpan<byte> bytes)
    {
        var envelope = SignedEnvelope.Parse(bytes, RoleNames.Targets);
        var targets = TargetsMetadata.FromJson(envelope.Signed);
        envelope.VerifyThreshold(Root, RoleNames.Targets);
        return targets;
    }

    private static void CheckAgainst(MetaFile expected, ReadOnlySpan<byte> bytes, string role)
    {
        if (expected.Length is { } length && bytes.Length != length)
        {
            throw new RepositoryException(ReleaseFailure.HashMismatch, $"The {role} metadata is {bytes.Length} bytes long; the role above lists {length}.");
        }

        if (expected.Hashes is { } hashes)
        {
            FileHashes.Verify(hashes, bytes, $"The {role} metadata", "the role above");
        }
    }

    private static RepositoryException Expired(string role, long version, DateTimeOffset expires) =>
        new(ReleaseFailure.Expired, $"The {role} metadata version {version} expired at {Json.JsonFields.FormatTimestamp(expires)}.");
}
