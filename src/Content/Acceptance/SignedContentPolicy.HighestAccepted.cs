using System.Text;
using Vellmark.Content;
using Vellmark.Releases.Proofs;
using Vellmark.Storage;

// The highest content version ever accepted, kept in the state folder and written only after the
// set that raises it passed every check.
public sealed partial class SignedContentPolicy
{
    /// <summary>
    /// The floor that <paramref name="candidate"/> falls below, or null when it falls below none.
    /// The floor is the highest accepted version recorded and the version of each confirmed set the
    /// data folder holds (the last good set, and the installed set when it is not on trial) whose
    /// proof vouches for it: a deleted or altered record lowers nothing while such a proof remains.
    /// A proof is checked only when its version would refuse the candidate, which a start that moves
    /// forward never meets.
    /// </summary>
    private string? FloorBelow(ContentCandidate candidate)
    {
        bool Refuses(string floor) => candidate.Kind == ContentCandidateKind.NewRelease
            ? !VersionComparer.IsNewerVersion(candidate.Version, floor)
            : VersionComparer.IsNewerVersion(floor, candidate.Version);

        if (ReadHighestAccepted(candidate.StateRoot) is { } recorded && Refuses(recorded))
        {
            return recorded;
        }

        foreach (var confirmed in ConfirmedSets(candidate.StateRoot))
        {
            if (Refuses(confirmed.version!) && VouchesFor(confirmed, candidate.StateRoot))
            {
                return confirmed.version;
            }
        }

        return null;
    }

    // The confirmed sets the data folder of stateRoot holds: the installed set when it is not on
    // trial, then the last good set. Only their proofs may hold the floor up.
    private static IEnumerable<ManifestInfo> ConfirmedSets(string stateRoot)
    {
        var dataFolder = Path.GetDirectoryName(Path.GetFullPath(stateRoot))!;
        if (ContentInForceReader.TryReadSet(HotUpdatePaths.GetInstallRoot(dataFolder)) is { version: not null } installed && !ContentHost.Current.IsOnTrial(installed.version))
        {
            yield return installed;
        }

        if (ContentInForceReader.TryReadSet(HotUpdatePaths.GetPreviousRoot(dataFolder)) is { version: not null } previous)
        {
            yield return previous;
        }
    }

    // The set's own proof verifies and lists it as it is.
    private bool VouchesFor(ManifestInfo set, string stateRoot)
    {
        var candidate = WithStoredProof(new ContentCandidate(ContentCandidateKind.LastGood, set.version!, stateRoot) { Manifest = set });
        if (candidate.Proof is not { } proof || _trustedRoot is null)
        {
            return false;
        }

        try
        {
            return ListedVerdict(ContentProofVerifier.Verify(proof, _trustedRoot, KeptRoots(stateRoot, set)), set.version!, set).IsAccepted;
        }
        catch (Exception ex) when (IsMetadataFault(ex))
        {
            return false;
        }
    }

    /// <summary>The highest accepted version, or null when none was recorded (or the record is unreadable).</summary>
    internal static string? ReadHighestAccepted(string stateRoot)
    {
        var path = Path.Combine(stateRoot, SignedContentNames.HighestAcceptedVersionFileName);
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var text = Encoding.UTF8.GetString(ContainedFiles.ReadAllBytes(Path.GetDirectoryName(Path.GetFullPath(stateRoot))!, path, 256)).Trim();
            VersionComparer.Validate(text, "highest accepted content version");
            return text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return null;
        }
    }

    private static void RaiseHighestAccepted(string stateRoot, string version)
    {
        if (ReadHighestAccepted(stateRoot) is not { } highest || VersionComparer.IsNewerVersion(version, highest))
        {
            WriteHighestAccepted(stateRoot, version);
        }
    }

    private static void WriteHighestAccepted(string stateRoot, string version)
    {
        var dataFolder = Path.GetDirectoryName(Path.GetFullPath(stateRoot))!;
        ContainedFiles.CreateDirectory(dataFolder, stateRoot);
        DurableFiles.ReplaceFile(dataFolder, Path.Combine(stateRoot, SignedContentNames.HighestAcceptedVersionFileName), Encoding.UTF8.GetBytes(version));
    }
}
