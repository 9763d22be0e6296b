using Vellmark.Releases.Metadata;
using Vellmark.Releases.Storage;

namespace Vellmark.Releases.Client;

/// <summary>
/// What a client trusts without going online, read from its kept metadata: the root shipped with
/// it, then each kept root version after it (<c>N.root.json</c>) that its predecessor signed, then
/// the kept targets metadata if the resulting root's targets keys signed it. A start-up asks this;
/// expiry is not checked, so content already accepted still starts offline. The reads are here;
/// the checks are the <see cref="TrustedMetadataSet"/>'s, which holds what passed.
/// </summary>
public sealed class KeptMetadata
{
    private readonly TrustedMetadataStore _store;
    private readonly ReleaseClientOptions _options;

    private KeptMetadata(TrustedMetadataSet trusted, TrustedMetadataStore store, ReleaseClientOptions options)
    {
        Trusted = trusted;
        _store = store;
        _options = options;
    }

    /// <summary>The metadata trusted so far: the chain of roots, the kept targets, and each delegated role the lookups loaded.</summary>
    public TrustedMetadataSet Trusted { get; }

    /// <summary>Reads the kept metadata of <paramref name="store"/>, trusting <paramref name="shippedRoot"/> first.</summary>
    /// <exception cref="RepositoryException">The shipped root is not a root signed by its own keys,
    /// or the kept targets metadata is not signed by the trusted targets keys.</exception>
    public static KeptMetadata Load(ReadOnlySpan<byte> shippedRoot, TrustedMetadataStore store, DateTimeOffset referenceTime, ReleaseClientOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        options ??= new ReleaseClientOptions();
        var set = TrustedMetadataSet.FromTrustedRoot(shippedRoot, referenceTime);
        TakeKeptRoots(set, store, options);
        if (store.Read(RoleNames.FileName(RoleNames.Targets), options.MaxTargetsLength) is { } targets)
        {
            set.LoadKeptTargets(targets);
        }

        return new KeptMetadata(set, store, options);
    }

    /// <summary>
    /// The kept entry of <paramref name="targetPath"/>, found as the online client finds it but
    /// offline: each delegated role visited is the copy this client kept, checked against its
    /// delegator's keys (not expiry); a role not kept, or no longer passing, is skipped. Null when
    /// no targets metadata is kept.
    /// </summary>
    /// <param name="targetPath">The target's path.</param>
    /// <param name="channel">A delegated role's name, as the online search takes it; every role when null.</param>
    /// <exception cref="RepositoryException">The search reached its bound.</exception>
    public TargetFile? FindTarget(string targetPath, string? channel = null)
    {
        ArgumentNullException.ThrowIfNull(targetPath);
        if (Trusted.Targets is not { } top)
        {
            return null;
        }

        var search = DelegationSearch.FindAsync(top, targetPath, channel, _options.MaxDelegations, (role, delegator) => ValueTask.FromResult(LoadDelegated(role, delegator)));

        // Every role comes from the kept folder, synchronously: the search is complete here.
        return search.IsCompletedSuccessfully ? search.Result : throw new InvalidOperationException("The offline search did not complete synchronously.");
    }

    // A kept root that fails its checks ends the chain: it is replaced by the next refresh, and
    // metadata signed by newer keys is then refused with its own message.
    internal static void TakeKeptRoots(TrustedMetadataSet set, TrustedMetadataStore store, ReleaseClientOptions options)
    {
        for (var i = 0; i < options.MaxRootRotations; i++)
        {
            var kept = store.Read(RoleNames.VersionedFileName(set.Root.Version + 1, RoleNames.Root), options.MaxRootLength);
            if (kept is null)
            {
                return;
            }

            try
            {
                set.UpdateRoot(kept);
            }
            catch (RepositoryException)
            {
                return;
            }
        }
    }

    private TargetsMetadata? LoadDelegated(string role, string delegator)
    {
        if (Trusted.DelegatedTargetsOf(role, delegator) is { } loaded)
        {
            return loaded;
        }

        if (_store.Read(RoleNames.KeptFileName(role), _options.MaxTargetsLength) is not { } bytes)
        {
            return null;
        }

        try
        {
            var targets = Trusted.UpdateDelegatedTargets(bytes, role, delegator, fromStore: true);
            Trusted.Remember(role, delegator, targets);
            return targets;
        }
        catch (RepositoryException)
        {
            return null;
        }
    }
}
