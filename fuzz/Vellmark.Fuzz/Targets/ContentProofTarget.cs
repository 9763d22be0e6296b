using Vellmark.Publishing;
using Vellmark.Releases.Client;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Proofs;

namespace Vellmark.Fuzz.Targets;

/// <summary>
/// A content set's proof as a start reads it from the state folder: ContentProof.Parse, then
/// ContentProofVerifier.Verify against the sample's test root. The only failure allowed is a
/// refusal (RepositoryException); the first seed is a whole proof signed with the test keys.
/// </summary>
internal static class ContentProofTarget
{
    private static readonly string s_seeds = Path.Combine(AppContext.BaseDirectory, "Seeds");

    /// <summary>The sample's TEST-ONLY root.</summary>
    public static byte[] TestRoot { get; } = File.ReadAllBytes(Path.Combine(s_seeds, "test-root.json"));

    public static FuzzTarget Create() => new()
    {
        Name = "content-proof",
        Reads = "content proofs: ContentProof.Parse and ContentProofVerifier.Verify",
        Seeds = [SignedProof(), new ContentProof([TestRoot], TestRoot, TestRoot, TestRoot).ToBytes(), "{\"formatVersion\":1,\"roots\":[]}"u8.ToArray(), []],
        Shape = InputShape.Json,
        Run = input => ContentProofVerifier.Verify(ContentProof.Parse(input), TestRoot),
        IsExpected = ex => ex is RepositoryException,
    };

    // Timestamp, snapshot and targets of one release, each naming the next by version, length and hashes.
    private static byte[] SignedProof()
    {
        using var keys = RoleKeySet.Load(Path.Combine(s_seeds, "test-keys"));
        var expires = new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
        var targets = SignedEnvelope.Sign(new TargetsMetadata { Expires = expires }, [keys.For(RoleNames.Targets)]);
        var snapshot = SignedEnvelope.Sign(new SnapshotMetadata { Expires = expires, Meta = new Dictionary<string, MetaFile> { ["targets.json"] = MetaFile.Describe(1, targets) } }, [keys.For(RoleNames.Snapshot)]);
        var timestamp = SignedEnvelope.Sign(new TimestampMetadata { Expires = expires, Snapshot = MetaFile.Describe(1, snapshot) }, [keys.For(RoleNames.Timestamp)]);
        return new ContentProof([TestRoot], timestamp, snapshot, targets).ToBytes();
    }
}
