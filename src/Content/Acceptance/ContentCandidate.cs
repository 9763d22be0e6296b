using Vellmark.Releases.Proofs;

/// <summary>A content set put to <see cref="SignedContentPolicy.Judge"/>.</summary>
/// <param name="Kind">Whether it is a new release or the installed set.</param>
/// <param name="Version">Its content version.</param>
/// <param name="StateRoot">The state folder of the data folder it is judged for.</param>
public sealed record ContentCandidate(ContentCandidateKind Kind, string Version, string StateRoot)
{
    /// <summary>Its manifest, validated; null when only the version is known yet (before the manifest is fetched).</summary>
    public ManifestInfo? Manifest { get; init; }

    /// <summary>The version it must be newer than (the content in force, or the packaged content at a start); null for none.</summary>
    public string? Baseline { get; init; }

    /// <summary>Its signed proof; null when there is none.</summary>
    public ContentProof? Proof { get; init; }

    /// <summary>Why a proof that exists could not be read; null when it could, or there is none.</summary>
    public string? ProofProblem { get; init; }

    /// <summary>Whether a version failed its trial; the data folder's rejected-versions record when null.</summary>
    public Func<string, bool>? IsRejected { get; init; }
}
