using Vellmark.Releases.Metadata;
using Vellmark.Releases.Storage;

namespace Vellmark.Releases.Client;

public sealed partial class TrustedMetadataSet
{
    /// <summary>
    /// What a client trusts without going online: the root shipped with it, then each kept root
    /// version after it (<c>N.root.json</c>) that its predecessor signed, then the kept targets
    /// metadata if the resulting root's targets keys signed it. A start-up calls this; expiry is
    /// not checked, so content already accepted still starts offline.
    /// </summary>
    /// <exception cref="ReleaseVerificationException">The shipped root is not a root signed by its own keys,
    /// or the kept targets metadata is not signed by the trusted targets keys.</exception>
    public static TrustedMetadataSet LoadKept(ReadOnlySpan<byte> shippedRoot, TrustedMetadataStore store, DateTimeOffset referenceTime, ReleaseClientOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        options ??= new ReleaseClientOptions();
        var set = FromTrustedRoot(shippedRoot, referenceTime);
        set.TakeKeptRoots(store, options);
        if (store.Read(RoleNames.FileName(RoleNames.Targets), options.MaxTargetsLength) is { } targets)
        {
            set.LoadKeptTargets(targets);
            set._keptStore = store;
            set._keptOptions = options;
        }

        return set;
    }

    /// <summary>
    /// The kept entry of <paramref name="targetPath"/>, found as the online client finds it but
    /// offline: each delegated role visited is the copy this client kept, checked against its
    /// delegator's keys (not expiry); a role not kept, or no longer passing, is skipped. Only for a
    /// set from <see cref="LoadKept"/>; the top-level targets alone otherwise.
    /// </summary>
    /// <param name="targetPath">The target's path.</param>
    /// <param name="channel">A delegated role's name, as the online search takes it; every role when null.</param>
    /// <exception cref="ReleaseVerificationException">The search reached its bound.</exception>
    public TargetFile? FindKeptTarget(string targetPath, string? channel = null)
    {
        ArgumentNullException.ThrowIfNull(targetPath);
        if (Targets is null)
        {
            return null;
        }

        var search = DelegationSearch.FindAsync(Targets, targetPath, channel, _keptOptions?.MaxDelegations ?? new ReleaseClientOptions().MaxDelegations, (role, delegator) => ValueTask.FromResult(LoadKeptDelegated(role, delegator)));

        // Every role comes from the kept folder, synchronously: the search is complete here.
        return search.IsCompletedSuccessfully ? search.Result : throw new InvalidOperationException("The offline search did not complete synchronously.");
    }

    private TargetsMetadata? LoadKeptDelegated(string role, string delegator)
    {
        if (DelegatedTargetsOf(role, delegator) is { } loaded)
        {
            return loaded;
        }

        if (_keptStore?.Read(RoleNames.KeptFileName(role), _keptOptions!.MaxTargetsLength) is not { } bytes)
        {
            return null;
        }

        try
        {
            var targets = UpdateDelegatedTargets(bytes, role, delegator, fromStore: true);
            Remember(role, delegator, targets);
            return targets;
        }
        catch (ReleaseVerificationException)
        {
            return null;
        }
    }

    // A kept root that fails its checks ends the chain: it is replaced by the next refresh, and
    // metadata signed by newer keys is then refused with its own message.
    internal void TakeKeptRoots(TrustedMetadataStore store, ReleaseClientOptions options)
    {
        for (var i = 0; i < options.MaxRootRotations; i++)
        {
            var kept = store.Read(RoleNames.VersionedFileName(Root.Version + 1, RoleNames.Root), options.MaxRootLength);
            if (kept is null)
            {
                return;
            }

            try
            {
                UpdateRoot(kept);
            }
            catch (ReleaseVerificationException)
            {
                return;
            }
        }
    }
}
