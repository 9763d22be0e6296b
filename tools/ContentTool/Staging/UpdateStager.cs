using Vellmark.Content;
using Vellmark.ContentTool.Building;
using Vellmark.ContentTool.Files;
using Vellmark.ContentTool.Verifying;
using Vellmark.Engine.Logging;
using Vellmark.Storage;

namespace Vellmark.ContentTool.Staging;

/// <summary>
/// Stages a newer content set on a device folder for the client to install at its next start:
/// the changed files under <c>HotUpdateTemp</c>, and the record <c>pending-install.json</c>
/// under <c>HotUpdateState</c>, written last through <c>pending-install.tmp</c> and a rename.
/// It holds the data folder's staging lock (no other writer on the staging area) and a shared
/// content lock (no client changes the content it stages against) while it works, so it may run
/// while a client plays. Nothing below the data folder is written through a link.
/// </summary>
public static class UpdateStager
{
    // The label the client's installer gives the manifest of a staged update.
    private const string TargetSource = "pending target manifest";

    /// <summary>How long staging waits for a starting client to finish installing or for another stager.</summary>
    internal static readonly TimeSpan LockWait = TimeSpan.FromSeconds(30);

    /// <summary>Stages the set and returns what was staged.</summary>
    /// <exception cref="InvalidDataException">The new set is invalid or not newer than the one in force.</exception>
    /// <exception cref="IOException">A client or another stager kept the data folder locked longer than the wait.</exception>
    public static StageResult Stage(StageOptions options, ScramblerKey key, IProgress<ProgressStep>? progress = null, TimeSpan? lockWait = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        var newRoot = Path.GetFullPath(options.NewContentRoot);

        ContentSetVerifier.Verify(newRoot, key, TargetSource);
        var target = ContentSetVerifier.ReadManifest(newRoot, TargetSource);
        HotUpdateManifestValidator.Validate(target, TargetSource, false, HotUpdatePaths.CurrentPlatformFolder);
        // A first look, so a set that is plainly not newer fails before any lock is waited for.
        var current = InForceContent.Find(dataDirectory, Path.GetFullPath(options.AssetsDirectory));
        if (!VersionComparer.IsNewerVersion(target.version!, current.Manifest.version!))
        {
            throw new InvalidDataException($"Content set {target.version} is not newer than the content set in force on the device ({current.Manifest.version}).");
        }

        var stateRoot = HotUpdatePaths.GetStateRoot(dataDirectory);
        var pendingPath = Path.Combine(stateRoot, HotUpdatePaths.PendingInstallFileName);
        DurableFiles.CreateDirectory(dataDirectory);
        ContainedFiles.CreateDirectory(dataDirectory, stateRoot);
        using var contentLock = DataFolderLock.TryAcquire(Path.Combine(stateRoot, HotUpdatePaths.ContentLockFileName), exclusive: false, lockWait ?? LockWait, EngineLog.Warning)
            ?? throw new IOException("A client kept the installed content locked while it installed; try staging again.");
        using var stagingLock = DataFolderLock.TryAcquire(Path.Combine(stateRoot, HotUpdatePaths.StagingLockFileName), exclusive: true, lockWait ?? LockWait, EngineLog.Warning)
            ?? throw new IOException("Another program is staging or installing an update on this data folder; try again when it has finished.");

        // What is in force is read again under the locks: a start may have installed meanwhile. The
        // client's own rule decides, so nothing is staged that its next start would refuse.
        current = InForceContent.Find(dataDirectory, Path.GetFullPath(options.AssetsDirectory));
        var verdict = SignedContentPolicy.For(options.TrustedRoot).Judge(new ContentCandidate(ContentCandidateKind.NewRelease, target.version!, stateRoot)
        {
            Manifest = target,
            Baseline = current.Manifest.version,
            Proof = options.Proof,
        });
        if (!verdict.IsAccepted)
        {
            throw new InvalidDataException(verdict.Refusal == ContentRefusal.NotNewer
                ? $"Content set {target.version} is not newer than the content set in force on the device ({current.Manifest.version})."
                : $"Content set {target.version} would be refused by the client: {verdict.Message}.");
        }

        var currentByPath = current.Manifest.files!.ToDictionary(f => f.path!, StringComparer.Ordinal);
        var changed = target.files!
            .Where(f => !currentByPath.TryGetValue(f.path!, out var old) || !SameFile.Entries(old, f))
            .ToList();
        var targetPaths = target.files!.Select(f => f.path!).ToHashSet(StringComparer.Ordinal);
        var dropped = current.IsInstalled
            ? current.Manifest.files!.Select(f => f.path!).Where(p => !targetPaths.Contains(p)).ToList()
            : [];
        StagingArea.Clear(dataDirectory);

        for (var i = 0; i < changed.Count; i++)
        {
            var entry = changed[i];
            progress?.Report(new ProgressStep("Staging " + entry.path, i, changed.Count));
            using var source = File.OpenRead(HotUpdatePaths.GetSafeFilePath(newRoot, entry.path!));
            StagingArea.StageFile(dataDirectory, entry, output => source.CopyTo(output));
        }

        var record = new HotUpdatePendingInstallInfo
        {
            formatVersion = HotUpdatePendingInstallInfo.CurrentFormatVersion,
            targetManifest = target,
            filesToUpdate = changed.Select(f => f.path!).ToList(),
            filesToDelete = dropped,
        };

        // Indented, so a person can read what was staged; the client reads either form.
        StagingArea.Commit(dataDirectory, record, options.Proof, RecordJson.ToUtf8(record));
        return new StageResult(current.Manifest.version!, current.IsInstalled, target.version!, record.filesToUpdate, dropped, pendingPath);
    }
}
