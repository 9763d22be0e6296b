using Vellmark.Releases.Metadata;

namespace Vellmark.Releases.Client;

public sealed partial class TrustedMetadataSet
{
    private readonly Dictionary<string, TargetsMetadata> _delegated = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _delegators = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _delegatedFiles = new(StringComparer.Ordinal);

    /// <summary>The trusted delegated targets roles loaded so far, by role name.</summary>
    public IReadOnlyDictionary<string, TargetsMetadata> DelegatedTargets => _delegated;

    /// <summary>The files of the delegated roles checked so far, each as signed, by role name: what a content proof carries.</summary>
    public IReadOnlyDictionary<string, byte[]> DelegatedFiles => _delegatedFiles;

    /// <summary>The trusted metadata of a targets role (top-level or delegated), or null when not loaded.</summary>
    public TargetsMetadata? TargetsOf(string role) =>
        role == RoleNames.Targets ? Targets : _delegated.GetValueOrDefault(role);

    /// <summary>
    /// The trusted metadata of the delegated role <paramref name="role"/> when it was checked
    /// against the keys that <paramref name="delegator"/> gives it; null otherwise, since another
    /// delegator may trust other keys for a role of the same name.
    /// </summary>
    public TargetsMetadata? DelegatedTargetsOf(string role, string delegator) =>
        _delegators.TryGetValue(role, out var checkedBy) && checkedBy == delegator ? _delegated[role] : null;

    /// <summary>
    /// Takes the metadata of the delegated role <paramref name="role"/>, which the trusted role
    /// <paramref name="delegator"/> delegates to (TUF 1.0, 5.6.7.2 with 5.6.1 to 5.6.5): the
    /// length and hashes the snapshot lists, a threshold of the delegator's keys for the role, the
    /// version the snapshot lists, no older than <paramref name="kept"/>, and not expired.
    /// </summary>
    /// <param name="kept">The version this client kept of the role, if any.</param>
    /// <param name="fromStore">Kept by this client after an earlier check: only its signatures are
    /// checked again, and it is returned without being trusted.</param>
    public TargetsMetadata UpdateDelegatedTargets(ReadOnlySpan<byte> bytes, string role, string delegator, long? kept = null, bool fromStore = false)
    {
        ArgumentNullException.ThrowIfNull(role);
        ArgumentNullException.ThrowIfNull(delegator);
        var parent = TargetsOf(delegator) ?? throw new InvalidOperationException($"The role {delegator} must be trusted before the roles it delegates to.");
        var delegation = parent.Delegations?.Role(role)
            ?? throw new RepositoryException(ReleaseFailure.NotFound, $"The trusted {delegator} role delegates to no role \"{role}\".");
        MetaFile? meta = null;
        if (!fromStore)
        {
            var snapshot = Snapshot ?? throw new InvalidOperationException("Delegated targets metadata needs a trusted snapshot first.");
            meta = snapshot.Meta.GetValueOrDefault(RoleNames.SnapshotName(role))
                ?? throw new RepositoryException(ReleaseFailure.NotFound, $"The snapshot does not list {RoleNames.SnapshotName(role)}.");
            CheckAgainst(meta, bytes, $"delegated targets role \"{role}\"");
        }

        var envelope = SignedEnvelope.Parse(bytes, role);
        var targets = TargetsMetadata.FromJson(envelope.Signed);
        envelope.VerifyThreshold(parent.Delegations!, delegation, delegator);
        if (meta is not null)
        {
            if (targets.Version != meta.Version)
            {
                throw new RepositoryException(
                    targets.Version < meta.Version ? ReleaseFailure.Rollback : ReleaseFailure.HashMismatch,
                    $"The delegated targets role \"{role}\" has version {targets.Version}; the snapshot lists version {meta.Version}.");
            }

            if (kept is { } keptVersion && targets.Version < keptVersion)
            {
                throw new RepositoryException(ReleaseFailure.Rollback, $"The delegated targets role \"{role}\" has version {targets.Version}, older than trusted version {keptVersion}.");
            }

            if (targets.IsExpiredAt(ReferenceTime))
            {
                throw Expired($"delegated targets role \"{role}\"", targets.Version, targets.Expires);
            }
        }

        // A kept file is only a candidate until the caller knows it is the version the snapshot lists.
        _delegatedFiles[role] = bytes.ToArray();
        if (!fromStore)
        {
            Remember(role, delegator, targets);
        }

        return targets;
    }

    internal void Remember(string role, string delegator, TargetsMetadata targets)
    {
        _delegated[role] = targets;
        _delegators[role] = delegator;
    }
}
