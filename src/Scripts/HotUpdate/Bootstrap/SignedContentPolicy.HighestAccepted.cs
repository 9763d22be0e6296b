using System.Text;
using Vellmark.Engine.Storage;
using Vellmark.Releases.Proofs;

// The highest content version ever accepted, kept in the state folder and written only after the
// set that raises it passed every check.
public sealed partial class SignedContentPolicy
{
    /// <summary>
    /// The version nothing may fall below: the highest accepted version recorded, or the version of
    /// a confirmed set the data folder holds (the last good set, and the installed set when it is
    /// not on trial) whose proof vouches for it, whichever is higher. A deleted or altered record
    /// lowers nothing while such a proof remains.
    /// </summary>
    private string? Floor(string stateRoot)
    {
        var floor = ReadHighestAccepted(stateRoot);
        var dataFolder = Path.GetDirectoryName(Path.GetFullPath(stateRoot))!;
        var installedRoot = HotUpdatePaths.GetInstallRoot(dataFolder);
        var installed = ReadSet(installedRoot);
        foreach (var confirmed in new[] { installed is not null && !HotUpdateTrial.IsOnTrial(installed.version) ? installed : null, HotUpdateSlots.TryReadPrevious(dataFolder) })
        {
            if (confirmed?.version is { } version
                && (floor is null || VersionComparer.IsNewerVersion(version, floor))
                && VouchesFor(confirmed, stateRoot))
            {
                floor = version;
            }
        }

        return floor;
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

    private static ManifestInfo? ReadSet(string root)
    {
        var path = HotUpdatePaths.GetSafeFilePath(root, HotUpdatePaths.GetManifestRelativePath(HotUpdatePaths.CurrentPlatformFolder));
        try
        {
            return File.Exists(path) ? HotUpdateLoadDll.ReadInstalledManifest(root, path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The highest accepted version in the engine's data folder, or null when none was recorded.</summary>
    internal static string? ReadHighestAccepted() => ReadHighestAccepted(HotUpdatePaths.StateRoot);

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
