using Vellmark.Releases.Fetching;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Storage;

namespace Vellmark.Releases.Client;

/// <summary>
/// The TUF client: refreshes the trusted metadata from a repository (TUF 1.0, 5.1 to 5.6) and
/// downloads targets checked against it (5.7). Delegated targets roles are not followed.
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
    /// <exception cref="ReleaseVerificationException">A file was refused; the message says why. What was
    /// kept before stays, so a later refresh can succeed.</exception>
    public async Task<TrustedMetadataSet> RefreshAsync(CancellationToken cancellationToken = default)
    {
        Trusted = null;
        var set = TrustedMetadataSet.FromTrustedRoot(_shippedRoot, _time.GetUtcNow());
        set.TakeKeptRoots(_store, _options);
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
    /// <exception cref="ReleaseVerificationException">The target is not listed, absent, or differs.</exception>
    public async Task<byte[]> DownloadTargetAsync(string targetPath, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(targetPath);
        var set = Trusted ?? throw new InvalidOperationException("Refresh the trusted metadata before downloading a target.");
        var target = set.FindTarget(targetPath)
            ?? throw new ReleaseVerificationException(ReleaseFailure.NotFound, $"The trusted targets metadata does not list {targetPath}.");
        var repositoryPath = set.Root.ConsistentSnapshot
            ? RepositoryPaths.HashPrefixedTarget(targetPath, target.KnownHash ?? throw new ReleaseVerificationException(ReleaseFailure.NoKnownHash, $"The target {targetPath} is listed with no sha256 or sha512 digest; nothing could be checked."))
            : RepositoryPaths.TargetsFolder + "/" + targetPath;
        var bytes = await _fetcher.FetchAsync(repositoryPath, target.Length, cancellationToken).ConfigureAwait(false)
            ?? throw new ReleaseVerificationException(ReleaseFailure.NotFound, $"The repository has no {repositoryPath}.");
        TargetCheck.Verify(targetPath, target, bytes);
        return bytes;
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
        catch (ReleaseVerificationException)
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
            ?? throw new ReleaseVerificationException(ReleaseFailure.NotFound, $"The repository has no {RepositoryPaths.Metadata(fileName)}.");

    private static bool SameKeys(RootMetadata before, RootMetadata after, string role) =>
        before.RoleKeysOf(role).KeyIds.Order(StringComparer.Ordinal).SequenceEqual(after.RoleKeysOf(role).KeyIds.Order(StringComparer.Ordinal), StringComparer.Ordinal);
}
