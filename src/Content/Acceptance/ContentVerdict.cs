/// <summary>The answer to "would a start take this set, and if not, why".</summary>
/// <param name="Refusal">Why not; null when the set is accepted.</param>
/// <param name="Message">The reason in words, for the log and the tools; null when accepted.</param>
public sealed record ContentVerdict(ContentRefusal? Refusal, string? Message)
{
    /// <summary>The set is accepted.</summary>
    public static ContentVerdict Accepted { get; } = new(null, null);

    /// <summary>The signed targets that accepted the set, when a proof did: the start checks each loaded file's SHA-256 against them.</summary>
    public Vellmark.Releases.Metadata.TargetsMetadata? Targets { get; init; }

    /// <summary>Whether the set is accepted.</summary>
    public bool IsAccepted => Refusal is null;

    /// <summary>A refusal with its message.</summary>
    public static ContentVerdict Refuse(ContentRefusal refusal, string message) => new(refusal, message);

    internal static ContentVerdict NotNewer(string version, string baseline) =>
        Refuse(ContentRefusal.NotNewer, $"content version {version} is not newer than the content in force ({baseline})");

    internal static ContentVerdict BelowHighestAccepted(ContentCandidateKind kind, string version, string highest) =>
        Refuse(ContentRefusal.BelowHighestAccepted, kind == ContentCandidateKind.NewRelease
            ? $"content version {version} is at or below the highest accepted version {highest}"
            : $"content version {version} is below the highest accepted version {highest}");

    internal static ContentVerdict Rejected(string version) =>
        Refuse(ContentRefusal.Rejected, $"content version {version} failed its trial on this device and is rejected");

    internal static ContentVerdict ProofMissing(string version) =>
        Refuse(ContentRefusal.ProofMissing, $"no signed proof vouches for content version {version}");

    internal static ContentVerdict ProofInvalid(string version, string why) =>
        Refuse(ContentRefusal.ProofInvalid, $"the signed proof of content version {version} does not hold: {why}");

    internal static ContentVerdict NotListed(string why) => Refuse(ContentRefusal.NotListed, why);
}
