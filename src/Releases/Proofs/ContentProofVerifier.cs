using Vellmark.Releases.Client;
using Vellmark.Releases.Metadata;

namespace Vellmark.Releases.Proofs;

/// <summary>
/// Checks a content set's proof as TUF checks a repository, without I/O and without expiry:
/// content already installed may start offline for as long as the player likes, while what the
/// update client fetches is still held to expiry by its own workflow.
/// <list type="bullet">
/// <item>The proof's roots and the roots the client trusts (the one it ships with and those it
/// kept) form one chain: consecutive versions, each root signed by a threshold of the root keys of
/// the one before it and of its own (TUF 1.0, 5.3.4), the same root at every version both hold.</item>
/// <item>The timestamp, snapshot and targets are each signed by the threshold of keys that the
/// proof's newest root gives the role; the timestamp names the snapshot by version (and by length
/// and hashes where given), the snapshot names the targets (and each delegated role on the way) by
/// version and hashes (and length where given), so no single role's key vouches for a set.</item>
/// </list>
/// A set is judged under the root its proof was made with: a key rotated away later does not by
/// itself revoke what it signed, and a newer root the client has learnt since does not matter.
/// </summary>
public static class ContentProofVerifier
{
    /// <summary>Verifies <paramref name="proof"/> against the roots the client trusts.</summary>
    /// <param name="proof">The set's proof.</param>
    /// <param name="shippedRoot">The root the client ships with, trusted out of band.</param>
    /// <param name="keptRoots">Other roots the client kept, in any order; each is only trusted
    /// where the chain reaches it.</param>
    /// <exception cref="RepositoryException">The proof does not hold; the message says why.</exception>
    public static VerifiedProof Verify(ContentProof proof, ReadOnlySpan<byte> shippedRoot, IEnumerable<byte[]>? keptRoots = null)
    {
        ArgumentNullException.ThrowIfNull(proof);
        var shipped = ParsedRoot.Parse(shippedRoot, "trusted root");
        var chain = new SortedDictionary<long, ParsedRoot> { [shipped.Root.Version] = shipped };
        foreach (var bytes in keptRoots ?? [])
        {
            // A kept file that is not a root is no evidence either way.
            if (ParsedRoot.TryParse(bytes) is { } kept)
            {
                Join(chain, kept, "kept root");
            }
        }

        var proofVersions = new List<long>();
        foreach (var bytes in proof.Roots)
        {
            var root = ParsedRoot.Parse(bytes, "proof's root");
            Join(chain, root, "proof's root");
            proofVersions.Add(root.Root.Version);
        }

        var releaseVersion = proofVersions.Max();
        var low = Math.Min(proofVersions.Min(), shipped.Root.Version);
        var high = Math.Max(releaseVersion, shipped.Root.Version);
        VerifyLinks(chain, low, high);

        var releaseRoot = chain[releaseVersion].Root;
        var timestamp = TimestampMetadata.FromJson(Signed(proof.Timestamp, RoleNames.Timestamp, releaseRoot).Signed);
        CheckNamed(timestamp.Snapshot, proof.Snapshot, "snapshot", "timestamp");
        var snapshot = SnapshotMetadata.FromJson(Signed(proof.Snapshot, RoleNames.Snapshot, releaseRoot).Signed);
        if (snapshot.Version != timestamp.Snapshot.Version)
        {
            throw new RepositoryException(ReleaseFailure.HashMismatch, $"The proof's snapshot has version {snapshot.Version}; its timestamp names version {timestamp.Snapshot.Version}.");
        }

        // Named by its hashes too: otherwise a targets key alone (a leaked or retired one) could vouch for any content.
        RequireHashes(snapshot.TargetsMeta, "targets");
        CheckNamed(snapshot.TargetsMeta, proof.Targets, "targets", "snapshot");
        var targets = TargetsMetadata.FromJson(Signed(proof.Targets, RoleNames.Targets, releaseRoot).Signed);
        if (targets.Version != snapshot.TargetsMeta.Version)
        {
            throw new RepositoryException(ReleaseFailure.HashMismatch, $"The proof's targets metadata has version {targets.Version}; its snapshot names version {snapshot.TargetsMeta.Version}.");
        }

        return new VerifiedProof(releaseRoot, timestamp, snapshot, targets, proof.Manifest) { Delegated = proof.Delegated, Channel = proof.Channel };
    }

    // Two files that claim one root version must be one root.
    private static void Join(SortedDictionary<long, ParsedRoot> chain, ParsedRoot root, string what)
    {
        if (!chain.TryGetValue(root.Root.Version, out var held))
        {
            chain[root.Root.Version] = root;
            return;
        }

        if (!held.Envelope.CanonicalSigned.Span.SequenceEqual(root.Envelope.CanonicalSigned.Span))
        {
            throw new RepositoryException(ReleaseFailure.Rollback, $"The {what} version {root.Root.Version} differs from the root of that version the client already trusts.");
        }
    }

    private static void VerifyLinks(SortedDictionary<long, ParsedRoot> chain, long low, long high)
    {
        var first = chain.TryGetValue(low, out var lowest) ? lowest : throw Gap(low);
        first.Envelope.VerifyThreshold(first.Root, RoleNames.Root, $"root version {low}, checked against its own keys,");
        var previous = first;
        for (var version = low + 1; version <= high; version++)
        {
            var next = chain.TryGetValue(version, out var found) ? found : throw Gap(version);
            next.Envelope.VerifyThreshold(previous.Root, RoleNames.Root, $"root version {version}, checked against root version {version - 1},");
            next.Envelope.VerifyThreshold(next.Root, RoleNames.Root, $"root version {version}, checked against its own keys,");
            previous = next;
        }
    }

    private static RepositoryException Gap(long version) =>
        new(ReleaseFailure.RootVersionSkipped, $"The proof's root chain has no root version {version} between the trusted root and the release's root.");

    private static SignedEnvelope Signed(byte[] bytes, string role, RootMetadata root)
    {
        var envelope = SignedEnvelope.Parse(bytes, role);
        envelope.VerifyThreshold(root, role, $"proof's {role} metadata");
        return envelope;
    }

    internal static void RequireHashes(MetaFile named, string role)
    {
        if (named.Hashes is null or { Count: 0 })
        {
            throw new RepositoryException(ReleaseFailure.HashMismatch, $"The proof's snapshot names the {role} metadata by version alone; a proof needs its hashes, so that one role's key cannot vouch for a set by itself.");
        }
    }

    internal static void CheckNamed(MetaFile named, byte[] bytes, string role, string by)
    {
        if (named.Length is { } length && bytes.Length != length)
        {
            throw new RepositoryException(ReleaseFailure.HashMismatch, $"The proof's {role} metadata is {bytes.Length} bytes long; its {by} names {length}.");
        }

        if (named.Hashes is { } hashes && FileHashes.Mismatch(hashes, bytes) is { } reason)
        {
            throw new RepositoryException(ReleaseFailure.HashMismatch, $"The proof's {role} metadata does not match its {by}: {reason}.");
        }
    }

    private sealed record ParsedRoot(SignedEnvelope Envelope, RootMetadata Root)
    {
        public static ParsedRoot Parse(ReadOnlySpan<byte> bytes, string what)
        {
            var envelope = SignedEnvelope.Parse(bytes, RoleNames.Root);
            try
            {
                return new ParsedRoot(envelope, RootMetadata.FromJson(envelope.Signed));
            }
            catch (RepositoryException error)
            {
                throw new RepositoryException(error.Failure, $"The {what} cannot be read: {error.Message}", error);
            }
        }

        public static ParsedRoot? TryParse(byte[] bytes)
        {
            try
            {
                return Parse(bytes, "kept root");
            }
            catch (RepositoryException)
            {
                return null;
            }
        }
    }
}
