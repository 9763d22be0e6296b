using Vellmark.Releases.Metadata;

namespace Vellmark.Releases.Proofs;

/// <summary>What a proof vouches for once it verified: the release's metadata, signed by the root it names.</summary>
/// <param name="Root">The root that signed the release (the proof's newest).</param>
/// <param name="Timestamp">The release's timestamp.</param>
/// <param name="Snapshot">The release's snapshot.</param>
/// <param name="Targets">The release's targets, which list the set's files.</param>
/// <param name="Manifest">The manifest's bytes as published, when the proof holds them.</param>
public sealed record VerifiedProof(RootMetadata Root, TimestampMetadata Timestamp, SnapshotMetadata Snapshot, TargetsMetadata Targets, byte[]? Manifest);
