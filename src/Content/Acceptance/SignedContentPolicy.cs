using System.Reflection;
using Vellmark.Content;
using Vellmark.Releases.Client;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Proofs;

/// <summary>
/// The one rule that decides whether a start takes a content set, asked by the update client before
/// it fetches a release, by the content tool's <c>stage</c> and <c>stage-release</c>, by the installer
/// before it commits and by the start's selection (<see cref="Judge"/>). A set must move the device
/// forward: newer than what it replaces, never a version that failed its trial. In a build with a
/// trusted root (<c>VellmarkTrustedRoot</c>, shipped beside the launcher as
/// <see cref="SignedContentNames.TrustedRootFileName"/>, and <c>VellmarkRequireSignedContent</c>
/// true) it must also carry its own signed proof (<see cref="ContentProofStore"/>) that verifies
/// against the roots the client trusts and lists the set as it is, and its version must not be below
/// the highest ever accepted. Expiry plays no part here: it decides what the update client fetches,
/// never whether content already installed may start. The packaged content is trusted as shipped
/// and never judged.
/// </summary>
public sealed partial class SignedContentPolicy
{
    private const string RequireSignedContentMetadata = "Vellmark.RequireSignedContent";

    [ThreadStatic]
    private static SignedContentPolicy? t_override;

    private readonly byte[]? _trustedRoot;
    private readonly string? _rootProblem;

    private SignedContentPolicy(bool enabled, byte[]? trustedRoot, string? rootProblem)
    {
        IsEnabled = enabled;
        _trustedRoot = trustedRoot;
        _rootProblem = rootProblem;
    }

    /// <summary>
    /// The policy in force: one a test put on the calling thread (<see cref="Use"/>), else the one
    /// the content host answers for, which in a program with the start-up layer belongs to the
    /// current start (the build's policy unless the start was given another).
    /// </summary>
    public static SignedContentPolicy Current => t_override ?? ContentHost.Current.ContentPolicy;

    /// <summary>Tests: another policy on the calling thread until the result is disposed.</summary>
    internal static IDisposable Use(SignedContentPolicy policy)
    {
        var previous = t_override;
        t_override = policy;
        return new Restore(() => t_override = previous);
    }

    /// <summary>Whether signed content is required at all.</summary>
    public bool IsEnabled { get; }

    /// <summary>A policy that requires no signature, as a build without a trusted root has.</summary>
    public static SignedContentPolicy Disabled { get; } = new(false, null, null);

    /// <summary>A policy that trusts <paramref name="trustedRoot"/> first.</summary>
    public static SignedContentPolicy Trusting(byte[] trustedRoot) => new(true, trustedRoot, null);

    /// <summary>The policy of a tool or a client that may or may not trust a root: disabled without one.</summary>
    public static SignedContentPolicy For(ReadOnlyMemory<byte> trustedRoot) => trustedRoot.IsEmpty ? Disabled : Trusting(trustedRoot.ToArray());

    /// <summary>
    /// Would a start take <paramref name="candidate"/>, and if not, why. Reads the data folder's
    /// records (the highest accepted version, the rejected versions, the kept roots) and writes nothing.
    /// </summary>
    public ContentVerdict Judge(ContentCandidate candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        var version = candidate.Version;
        if (candidate.Baseline is { } baseline && !VersionComparer.IsNewerVersion(version, baseline))
        {
            return ContentVerdict.NotNewer(version, baseline);
        }

        if (candidate.Kind == ContentCandidateKind.NewRelease && IsRejected(candidate))
        {
            return ContentVerdict.Rejected(version);
        }

        if (!IsEnabled)
        {
            return ContentVerdict.Accepted;
        }

        if (candidate.Kind != ContentCandidateKind.LastGood && FloorBelow(candidate) is { } highest)
        {
            return ContentVerdict.BelowHighestAccepted(candidate.Kind, version, highest);
        }

        if (candidate.ProofProblem is { } problem)
        {
            return ContentVerdict.ProofInvalid(version, problem);
        }

        if (candidate.Proof is not { } proof)
        {
            return IsJudgedByKeptMetadata(candidate) ? JudgeByKeptMetadata(candidate.Manifest!, candidate.StateRoot) : ContentVerdict.ProofMissing(version);
        }

        VerifiedProof verified;
        try
        {
            verified = ContentProofVerifier.Verify(proof, _trustedRoot ?? throw new RepositoryException(ReleaseFailure.Malformed, _rootProblem ?? "no trusted root is shipped"), KeptRoots(candidate.StateRoot, candidate.Manifest));
        }
        catch (Exception ex) when (IsMetadataFault(ex))
        {
            return ContentVerdict.ProofInvalid(version, ex.Message);
        }

        return ListedVerdict(verified, version, candidate.Manifest);
    }

    /// <summary>
    /// The SHA-256 of the signed targets metadata in the proof of <paramref name="set"/>, by which a
    /// rejection names that release; null without a root or a readable proof.
    /// </summary>
    internal string? TargetsHashOf(ManifestInfo set, string stateRoot) =>
        WithStoredProof(new ContentCandidate(ContentCandidateKind.Installed, set.version ?? "", stateRoot) { Manifest = set }).Proof is { } proof
            ? Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(proof.Targets))
            : null;

    // With a proof, only a rejection of that very release counts (a forged version alone, or an
    // older release of the version, keeps nothing from the device); without one, the version does.
    private static bool IsRejected(ContentCandidate candidate)
    {
        if (candidate.IsRejected is { } asked)
        {
            return asked(candidate.Version);
        }

        return candidate.Proof is { } proof
            ? HotUpdateRejectedVersions.IsRejectedRelease(candidate.Version, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(proof.Targets)), candidate.StateRoot)
            : HotUpdateRejectedVersions.IsRejected(candidate.Version, candidate.StateRoot);
    }

    /// <summary>
    /// The installer's last check before it changes anything: the staged set, judged with its proof
    /// from the state folder.
    /// </summary>
    /// <exception cref="InvalidDataException">The set is not accepted; the message says why.</exception>
    internal void CheckStaged(ManifestInfo target, string stateRoot)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Judge(WithStoredProof(new ContentCandidate(ContentCandidateKind.NewRelease, target.version!, stateRoot) { Manifest = target })) is { IsAccepted: false } verdict)
        {
            throw new InvalidDataException(verdict.Message);
        }
    }

    /// <summary>
    /// Judges the installed set that a start is about to run instead of the packaged content
    /// (<paramref name="packagedVersion"/>). When it is accepted and <paramref name="record"/> is
    /// true, its version becomes the highest accepted when it is higher, and a set judged by the kept
    /// metadata of an older data folder gets its proof recorded.
    /// </summary>
    public ContentVerdict JudgeInstalled(ManifestInfo installed, string packagedVersion, string stateRoot, bool record)
    {
        ArgumentNullException.ThrowIfNull(installed);
        var candidate = WithStoredProof(new ContentCandidate(ContentCandidateKind.Installed, installed.version!, stateRoot) { Manifest = installed, Baseline = packagedVersion });
        return Record(candidate, Judge(candidate), installed, stateRoot, record);
    }

    /// <summary>Judges the last good set that a start would switch back to; records nothing.</summary>
    internal ContentVerdict JudgeLastGood(ManifestInfo lastGood, string packagedVersion, string stateRoot)
    {
        ArgumentNullException.ThrowIfNull(lastGood);
        return Judge(WithStoredProof(new ContentCandidate(ContentCandidateKind.LastGood, lastGood.version!, stateRoot) { Manifest = lastGood, Baseline = packagedVersion }));
    }

    private ContentVerdict Record(ContentCandidate candidate, ContentVerdict verdict, ManifestInfo installed, string stateRoot, bool record)
    {
        if (!verdict.IsAccepted || !IsEnabled || !record)
        {
            return verdict;
        }

        try
        {
            if (candidate.Proof is null)
            {
                RecordKeptProof(installed, stateRoot);
            }
            else
            {
                ContentProofStore.MarkRequired(stateRoot);
            }

            // A set on trial raises the floor only once it is confirmed, so falling back from it to
            // the last good set never crosses the floor.
            if (!ContentHost.Current.IsOnTrial(installed.version))
            {
                RaiseHighestAccepted(stateRoot, installed.version!);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The set is good; what could not be recorded is recorded at a later start.
            ContentHost.Current.Warning("The acceptance of content version " + installed.version + " could not be recorded: " + ex.Message);
        }

        return verdict;
    }

    /// <summary>
    /// Records that <paramref name="version"/> was confirmed good: the floor rises to it when it is
    /// higher. A state folder that cannot be written costs a warning.
    /// </summary>
    internal void RecordConfirmed(string version, string stateRoot)
    {
        if (!IsEnabled)
        {
            return;
        }

        try
        {
            RaiseHighestAccepted(stateRoot, version);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ContentHost.Current.Warning("The acceptance of content version " + version + " could not be recorded: " + ex.Message);
        }
    }

    /// <summary><paramref name="candidate"/> with the proof its manifest has in the state folder, or the reason it cannot be read.</summary>
    public ContentCandidate WithStoredProof(ContentCandidate candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (!IsEnabled || candidate.Manifest is null)
        {
            return candidate;
        }

        try
        {
            return candidate with { Proof = ContentProofStore.Read(candidate.StateRoot, candidate.Manifest) };
        }
        catch (Exception ex) when (IsMetadataFault(ex) || ex is IOException or UnauthorizedAccessException)
        {
            return candidate with { ProofProblem = "its proof cannot be read: " + ex.Message };
        }
    }

    // A data folder written before proofs existed keeps its set in force: the set is judged once
    // by the kept metadata, as it was then, and gets its proof recorded when it passes.
    private static bool IsJudgedByKeptMetadata(ContentCandidate candidate) =>
        candidate.Kind == ContentCandidateKind.Installed && candidate.Manifest is not null && !ContentProofStore.AreRequired(candidate.StateRoot);

    private sealed class Restore(Action restore) : IDisposable
    {
        public void Dispose() => restore();
    }

    private static bool IsMetadataFault(Exception ex) =>
        ex is ReleaseException or InvalidDataException or FormatException or ArgumentException or InvalidOperationException or System.Text.Json.JsonException or System.Text.DecoderFallbackException;

    /// <summary>The policy of this build: the compiled setting and the root beside the launcher, read now.</summary>
    internal static SignedContentPolicy OfBuild()
    {
        var required = typeof(SignedContentPolicy).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Any(a => a.Key == RequireSignedContentMetadata && string.Equals(a.Value, "true", StringComparison.OrdinalIgnoreCase));
        var rootPath = Path.Combine(AppContext.BaseDirectory, SignedContentNames.TrustedRootFileName);
        if (!required || !File.Exists(rootPath))
        {
            return Disabled;
        }

        try
        {
            return new SignedContentPolicy(true, File.ReadAllBytes(rootPath), null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A root that ships but cannot be read trusts nothing: only the packaged content runs.
            return new SignedContentPolicy(true, null, $"the trusted root {rootPath} cannot be read: {ex.Message}");
        }
    }
}
