using Vellmark.Releases.Client;
using Vellmark.Releases.Metadata;

namespace Vellmark.Releases.Proofs;

/// <summary>What a proof vouches for once it verified: the release's metadata, signed by the root it names.</summary>
/// <param name="Root">The root that signed the release (the proof's newest).</param>
/// <param name="Timestamp">The release's timestamp.</param>
/// <param name="Snapshot">The release's snapshot.</param>
/// <param name="Targets">The release's top-level targets.</param>
/// <param name="Manifest">The manifest's bytes as published, when the proof holds them.</param>
public sealed record VerifiedProof(RootMetadata Root, TimestampMetadata Timestamp, SnapshotMetadata Snapshot, TargetsMetadata Targets, byte[]? Manifest)
{
    private readonly Dictionary<string, TargetsMetadata> _checkedRoles = new(StringComparer.Ordinal);

    /// <summary>The proof's delegated role files, by role name.</summary>
    public IReadOnlyDictionary<string, byte[]> Delegated { get; init; } = new Dictionary<string, byte[]>(StringComparer.Ordinal);

    /// <summary>The channel the set was found through; null for the top-level targets.</summary>
    public string? Channel { get; init; }

    /// <summary>
    /// The proof's entry for <paramref name="targetPath"/>, found as the client finds targets: from
    /// the top-level targets through the delegated roles the proof holds (TUF 1.0, 5.6.7), in its
    /// channel; null when none lists it. Each delegated role visited must be the version the
    /// snapshot names (and its length and hashes where listed), signed by a threshold of the keys
    /// its delegator gives it.
    /// </summary>
    /// <exception cref="RepositoryException">A delegated role on the way does not hold.</exception>
    public TargetFile? FindTarget(string targetPath, int maxRoles = 32)
    {
        ArgumentNullException.ThrowIfNull(targetPath);
        var search = DelegationSearch.FindAsync(Targets, targetPath, Channel, maxRoles, (role, delegator) => ValueTask.FromResult(Load(role, delegator)));

        // Every role comes from the proof, synchronously: the search is complete here.
        return search.IsCompletedSuccessfully ? search.Result : throw new InvalidOperationException("The search of a proof did not complete synchronously.");
    }

    private TargetsMetadata? Load(string role, string delegator)
    {
        if (_checkedRoles.TryGetValue(role, out var known))
        {
            return known;
        }

        if (!Delegated.TryGetValue(role, out var bytes))
        {
            return null;
        }

        var parent = delegator == RoleNames.Targets ? Targets : _checkedRoles[delegator];
        var delegation = parent.Delegations?.Role(role)
            ?? throw new RepositoryException(ReleaseFailure.NotFound, $"The proof's {delegator} role delegates to no role \"{role}\".");
        var named = Snapshot.Meta.GetValueOrDefault(RoleNames.SnapshotName(role))
            ?? throw new RepositoryException(ReleaseFailure.NotFound, $"The proof's snapshot does not list {RoleNames.SnapshotName(role)}.");
        ContentProofVerifier.RequireHashes(named, $"delegated targets role \"{role}\"");
        ContentProofVerifier.CheckNamed(named, bytes, $"delegated targets role \"{role}\"", "snapshot");
        var envelope = SignedEnvelope.Parse(bytes, role);
        var targets = TargetsMetadata.FromJson(envelope.Signed);
        envelope.VerifyThreshold(parent.Delegations!, delegation, delegator);
        if (targets.Version != named.Version)
        {
            throw new RepositoryException(ReleaseFailure.HashMismatch, $"The proof's delegated targets role \"{role}\" has version {targets.Version}; its snapshot names version {named.Version}.");
        }

        _checkedRoles[role] = targets;
        return targets;
    }
}
