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
        }

        return set;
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
