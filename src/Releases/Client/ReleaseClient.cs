using Vellmark.Releases.Fetching;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Storage;

namespace Vellmark.Releases.Client;

/// <summary>
/// The TUF client: refreshes the trusted metadata from a repository (TUF 1.0, 5.1 to 5.6), finds
/// targets through the delegated targets roles (5.6.7) and downloads them checked (5.7).
/// </summary>
public sealed class ReleaseClient
{
    private readonly IRepositoryFetcher _fetcher;
    private readonly TrustedMetadataStore _store;
    private readonly byte[] _shippedRoot;
    private readonly ReleaseClientOptions _options;
    private readonly TimeProvider _time;

    /// <summary>A client of the repository that <paramref name="fetcher"/> reads.</summary>
    /// <param name="fetcher">Moves the repository's bytes.</param>
    /// <param name="store">Where trusted metadata is kept between runs.</param>
    /// <param name="shippedRoot">The root shipped with the client, trusted out of band.</param>
    /// <param name="options">Download limits; defaults when null.</param>
    /// <param name="timeProvider">The clock for expiry; the system clock when null.</param>
    public ReleaseClient(IRepositoryFetcher fetcher, TrustedMetadataStore store, ReadOnlyMemory<byte> shippedRoot, ReleaseClientOptions? options = null, TimeProvider? timeProvider = null)
    {
        ArgumentNullException.ThrowIfNull(fetcher);
        ArgumentNullException.ThrowIfNull(store);
        _fetcher = fetcher;
        _store = store;
        _shippedRoot = shippedRoot.ToArray();
        _options = options ?? new ReleaseClientOptions();
        _time = timeProvider ?? TimeProvider.System;
    }

    /// <summary>The metadata trusted after the last successful <see cref="RefreshAsync"/>.</summary>
    public TrustedMetadataSet? Trusted { get; private set; }

    /// <summary>
    /// Brings the trusted metadata up to date: root versions one by one, then timestamp, snapshot
    /// and targets, each checked and kept only once it passed.
    /// </summary>
    /// <exception cref="RepositoryException">A file was refused; the message says why. What was
    /// kept before stays, so a later refresh can succeed.</exception>
    /// <exception cref="DownloadException">A file could not be had whole (absent, too long, or a
    /// transport fault the fetcher sorts); nothing changed.</exception>
    public async Task<TrustedMetadataSet> RefreshAsync(CancellationToken cancellationToken = default)
    {
        Trusted = null;
        var set = TrustedMetadataSet.FromTrustedRoot(_shippedRoot, _time.GetUtcNow());
        KeptMetadata.TakeKeptRoots(set, _store, _options);
        var startRoot = set.Root;
        await UpdateRootAsync(set, cancellationToken).ConfigureAwait(false);
        if (!SameKeys(startRoot, set.Root, RoleNames.Timestamp) || !SameKeys(startRoot, set.Root, RoleNames.Snapshot))
        {
            // TUF 1.0, 5.3.11: recover from a fast-forward attack after a key rotation.
            _store.Delete(RoleNames.FileName(RoleNames.Timestamp));
            _store.Delete(RoleNames.FileName(RoleNames.Snapshot));
        }

        LoadKept(set);
        await UpdateTimestampAsync(set, cancellationToken).ConfigureAwait(false);
        await UpdateSnapshotAsync(set, cancellationToken).ConfigureAwait(false);
        await UpdateTargetsAsync(set, cancellationToken).ConfigureAwait(false);
        set.CheckNotExpired();
        Trusted = set;
        return set;
    }

    /// <summary>
    /// Downloads a target that the trusted targets metadata lists, no longer than its length, and
    /// checks its length and hashes (TUF 1.0, 5.7).
    /// </summary>
    /// <exception cref="InvalidOperationException">No refresh succeeded yet.</exception>
    /// <exception cref="RepositoryException">The target is not listed, or differs.</exception>
    /// <exception cref="DownloadException">The target could not be had whole.</exception>
    public Task<byte[]> DownloadTargetAsync(string targetPath, CancellationToken cancellationToken = default) =>
        DownloadTargetAsync(targetPath, channel: null, cancellationToken);

    /// <summary>
    /// Downloads a target that the role <paramref name="channel"/> (or a role it delegates to)
    /// lists, found as <see cref="FindTargetAsync"/> finds it; any role's when null.
    /// </summary>
    /// <exception cref="InvalidOperationException">No refresh succeeded yet.</exception>
    /// <exception cref="RepositoryException">The target is not listed, or differs.</exception>
    /// <exception cref="DownloadException">The target could not be had whole.</exception>
    public async Task<byte[]> DownloadTargetAsync(string targetPath, string? channel, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(targetPath);
        var set = Trusted ?? throw new InvalidOperationException("Refresh the trusted metadata before downloading a target.");
        var target = await FindTargetAsync(targetPath, channel, cancellationToken).ConfigureAwait(false)
            ?? throw new RepositoryException(ReleaseFailure.NotFound, $"The trusted targets metadata does not list {targetPath}.");
        var repositoryPath = set.Root.ConsistentSnapshot
            ? RepositoryPaths.HashPrefixedTarget(targetPath, target.KnownHash ?? throw new RepositoryException(ReleaseFailure.NoKnownHash, $"The target {targetPath} is listed with no sha256 or sha512 digest; nothing could be checked."))
            : RepositoryPaths.TargetsFolder + "/" + targetPath;
        var bytes = await _fetcher.FetchAsync(repositoryPath, target.Length, cancellationToken).ConfigureAwait(false)
            ?? throw new DownloadException(ReleaseFailure.NotFound, $"The repository has no {repositoryPath}.");
        TargetCheck.Verify(targetPath, target, bytes);
        return bytes;
    }

    /// <summary>
    /// Finds the trusted entry of <paramref name="targetPath"/> (TUF 1.0, 5.6.7): a pre-order
    /// depth-first search from the top-level targets role through the delegated roles trusted for
    /// the path, in their listed order, each role visited once, a terminating role ending the
    /// search below it, at most <see cref="ReleaseClientOptions.MaxDelegations"/> roles. Each
    /// delegated role's metadata is fetched by the version the snapshot lists (unless the kept
    /// copy is that version), checked, and kept.
    /// </summary>
    /// <param name="targetPath">The target's path.</param>
    /// <param name="channel">A delegated role's name: only that role and the roles below it are
    /// asked for the target (the roles above are searched to reach it). Every role when null.</param>
    /// <param name="cancellationToken">Cancels the fetches.</param>
    /// <returns>The entry, or null when no role searched lists the path.</returns>
    /// <exception cref="InvalidOperationException">No refresh succeeded yet.</exception>
    /// <exception cref="RepositoryException">A delegated role's metadata was refused, or the
    /// search reached its bound before it ended (<see cref="ReleaseFailure.TooManyDelegations"/>).</exception>
    /// <exception cref="DownloadException">A delegated role's metadata could not be had whole.</exception>
    public async Task<TargetFile?> FindTargetAsync(string targetPath, string? channel = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(targetPath);
        var set = Trusted ?? throw new InvalidOperationException("Refresh the trusted metadata before looking up a target.");
        return await DelegationSearch.FindAsync(set.Targets!, targetPath, channel, _options.MaxDelegations, async (role, delegator) =>
            await LoadDelegatedAsync(set, role, delegator, cancellationToken).ConfigureAwait(false)).ConfigureAwait(false);
    }

    private async Task<TargetsMetadata> LoadDelegatedAsync(TrustedMetadataSet set, string role, string delegator, CancellationToken cancellationToken)
    {
        if (set.DelegatedTargetsOf(role, delegator) is { } loaded)
        {
            return loaded;
        }

        var meta = set.Snapshot!.Meta.GetValueOrDefault(RoleNames.SnapshotName(role))
            ?? throw new RepositoryException(ReleaseFailure.NotFound, $"The snapshot does not list {RoleNames.SnapshotName(role)}.");
        long? keptVersion = null;
        try
        {
            if (_store.Read(RoleNames.KeptFileName(role), _options.MaxTargetsLength) is { } keptBytes)
            {
                var kept = set.UpdateDelegatedTargets(keptBytes, role, delegator, fromStore: true);
                if (kept.Version == meta.Version && !kept.IsExpiredAt(set.ReferenceTime))
                {
                    set.Remember(role, delegator, kept);
                    return kept;
                }

                keptVersion = kept.Version;
            }
        }
        catch (RepositoryException)
        {
            // Kept by an older delegation (keys rotated since) or damaged: only the download counts.
        }

        var name = set.Root.ConsistentSnapshot ? RoleNames.VersionedFileName(meta.Version, role) : RoleNames.FileName(role);
        var bytes = await FetchRequiredAsync(name, meta.Length ?? _options.MaxTargetsLength, cancellationToken).ConfigureAwait(false);
        var targets = set.UpdateDelegatedTargets(bytes, role, delegator, keptVersion);
        _store.Write(RoleNames.KeptFileName(role), bytes);
        return targets;
    }

    private async Task UpdateRootAsync(TrustedMetadataSet set, CancellationToken cancellationToken)
    {
        for (var i = 0; i < _options.MaxRootRotations; i++)
        {
            var next = RoleNames.VersionedFileName(set.Root.Version + 1, RoleNames.Root);
            var bytes = await _fetcher.FetchAsync(RepositoryPaths.Metadata(next), _options.MaxRootLength, cancellationToken).ConfigureAwait(false);
            if (bytes is null)
            {
                break;
            }

            var root = set.UpdateRoot(bytes);
            _store.PersistRoot(root, bytes);
        }

        set.CheckRootNotExpired();
    }

    private void LoadKept(TrustedMetadataSet set)
    {
        TryKept(RoleNames.Timestamp, _options.MaxTimestampLength, bytes => set.UpdateTimestamp(bytes, fromStore: true));
        if (set.Timestamp is not null)
        {
            TryKept(RoleNames.Snapshot, _options.MaxSnapshotLength, bytes => set.UpdateSnapshot(bytes, fromStore: true));
        }

        if (set.Snapshot is not null)
        {
            TryKept(RoleNames.Targets, _options.MaxTargetsLength, bytes => set.UpdateTargets(bytes, fromStore: true));
        }
    }

    // Kept files only help to refuse rollbacks and to skip downloads; one that no longer passes
    // its checks (keys rotated, file damaged) is simply not used.
    private void TryKept(string role, long maxLength, Action<byte[]> take)
    {
        try
        {
            if (_store.Read(RoleNames.FileName(role), maxLength) is { } bytes)
            {
                take(bytes);
            }
        }
        catch (RepositoryException)
        {
        }
    }

    private async Task UpdateTimestampAsync(TrustedMetadataSet set, CancellationToken cancellationToken)
    {
        var bytes = await FetchRequiredAsync(RoleNames.FileName(RoleNames.Timestamp), _options.MaxTimestampLength, cancellationToken).ConfigureAwait(false);
        if (set.UpdateTimestamp(bytes))
        {
            _store.Write(RoleNames.FileName(RoleNames.Timestamp), bytes);
        }
    }

    // TUF 1.0, 5.5 and 5.6: a role is fetched only when the role above names a newer version than
    // the one kept, by its versioned name under consistent snapshots, within the length given.
    private Task UpdateSnapshotAsync(TrustedMetadataSet set, CancellationToken cancellationToken) =>
        UpdateRoleAsync(set, RoleNames.Snapshot, set.Timestamp!.Snapshot, set.Snapshot?.Version, _options.MaxSnapshotLength, bytes => set.UpdateSnapshot(bytes), cancellationToken);

    private Task UpdateTargetsAsync(TrustedMetadataSet set, CancellationToken cancellationToken) =>
        UpdateRoleAsync(set, RoleNames.Targets, set.Snapshot!.TargetsMeta, set.Targets?.Version, _options.MaxTargetsLength, bytes => set.UpdateTargets(bytes), cancellationToken);

    private async Task UpdateRoleAsync(TrustedMetadataSet set, string role, MetaFile meta, long? keptVersion, long maxLength, Action<byte[]> update, CancellationToken cancellationToken)
    {
        if (keptVersion == meta.Version)
        {
            return;
        }

        var name = set.Root.ConsistentSnapshot ? RoleNames.VersionedFileName(meta.Version, role) : RoleNames.FileName(role);
        var bytes = await FetchRequiredAsync(name, meta.Length ?? maxLength, cancellationToken).ConfigureAwait(false);
        update(bytes);
        _store.Write(RoleNames.FileName(role), bytes);
    }

    private async Task<byte[]> FetchRequiredAsync(string fileName, long maxLength, CancellationToken cancellationToken) =>
        await _fetcher.FetchAsync(RepositoryPaths.Metadata(fileName), maxLength, cancellationToken).ConfigureAwait(false)
            ?? throw new DownloadException(ReleaseFailure.NotFound, $"The repository has no {RepositoryPaths.Metadata(fileName)}.");

    private static bool SameKeys(RootMetadata before, RootMetadata after, string role) =>
        before.RoleKeysOf(role).KeyIds.Order(StringComparer.Ordinal).SequenceEqual(after.RoleKeysOf(role).KeyIds.Order(StringComparer.Ordinal), StringComparer.Ordinal);
}
