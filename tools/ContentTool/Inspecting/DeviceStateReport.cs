using Vellmark.ContentTool.Staging;

namespace Vellmark.ContentTool.Inspecting;

/// <summary>
/// What a device's data folder holds, as the client's next start would read it: the installed set,
/// the last good set (<c>HotUpdatePrevious/</c>) and the staged set with their proofs, the set in force (when the packaged assets are known), the trial,
/// the rejected versions, the highest accepted version and the last refusal. Reads only.
/// </summary>
public sealed record DeviceStateReport(
    string DataDirectory,
    string? InstalledVersion,
    bool InstalledHasProof,
    string? LastGoodVersion,
    bool LastGoodHasProof,
    string? InForceVersion,
    bool? InForceIsInstalled,
    string? StagedVersion,
    bool StagedHasProof,
    string? TrialVersion,
    int? TrialTriesLeft,
    IReadOnlyList<string> RejectedVersions,
    string? HighestAcceptedVersion,
    bool ProofsRequired,
    HotUpdateRefusalInfo? LastRefusal)
{
    /// <summary>Reads the state of <paramref name="dataDirectory"/>; with <paramref name="assetsDirectory"/>, also which set is in force.</summary>
    public static DeviceStateReport Read(string dataDirectory, string? assetsDirectory)
    {
        var data = Path.GetFullPath(dataDirectory);
        var stateRoot = HotUpdatePaths.GetStateRoot(data);
        var installed = HotUpdateSlots.TryReadSet(HotUpdatePaths.GetInstallRoot(data));
        var staged = TryReadStaged(stateRoot);
        var lastGood = HotUpdateSlots.TryReadPrevious(data);
        var inForce = assetsDirectory is null ? null : InForceContent.Find(data, Path.GetFullPath(assetsDirectory));
        var trial = TryReadTrial(stateRoot);
        return new DeviceStateReport(
            data,
            installed?.version,
            installed is not null && HasProof(stateRoot, installed),
            lastGood?.version,
            lastGood is not null && HasProof(stateRoot, lastGood),
            inForce?.Manifest.version,
            inForce?.IsInstalled,
            staged?.version,
            staged is not null && HasProof(stateRoot, staged),
            trial?.version,
            trial?.triesLeft,
            HotUpdateRejectedVersions.ReadVersions(stateRoot),
            SignedContentPolicy.ReadHighestAccepted(stateRoot),
            ContentProofStore.AreRequired(stateRoot),
            HotUpdateRefusalRecord.TryRead(stateRoot));
    }

    private static bool HasProof(string stateRoot, ManifestInfo manifest) => File.Exists(ContentProofStore.PathOf(stateRoot, manifest));

    private static ManifestInfo? TryReadStaged(string stateRoot)
    {
        var path = Path.Combine(stateRoot, HotUpdatePaths.PendingInstallFileName);
        try
        {
            return File.Exists(path) ? HotUpdatePendingInstaller.ReadPendingInstall(path).targetManifest : null;
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static HotUpdateTrialInfo? TryReadTrial(string stateRoot)
    {
        try
        {
            return HotUpdateStateFile.Read(Path.Combine(stateRoot, HotUpdateTrial.FileName), HotUpdateTrialJsonContext.Default.HotUpdateTrialInfo);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
