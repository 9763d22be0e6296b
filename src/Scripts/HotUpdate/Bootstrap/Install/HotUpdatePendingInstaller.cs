using System.Globalization;
using Vellmark.Engine.Logging;
using Vellmark.Storage;

/// <summary>
/// Applies an update that an earlier run staged under the staging root, before any manifest is
/// chosen, as a transaction that survives being stopped at any point. The installed manifest is the
/// commit marker: it is removed before the first installed file changes and written last, so a start
/// that finds the record again either repeats the whole installation or only cleans up.
/// Runs on the main thread during start-up, holding the content lock exclusively and the staging
/// lock (<see cref="HotUpdateDataFolderAccess"/>), so nothing else touches the roots meanwhile.
/// Nothing below the data folder is reached through a symbolic link.
/// </summary>
public static partial class HotUpdatePendingInstaller
{
    // Names handed to StepHook just before each step that changes the disk, in the order they run.
    internal const string DeleteInstalledManifestStep = "delete-installed-manifest";
    internal const string DeleteInstalledFilesStep = "delete-installed-files";
    internal const string CopyStagedFilesStep = "copy-staged-files";
    internal const string CopyStagedFileStepPrefix = "copy-staged-file:";
    internal const string CommitInstalledManifestStep = "commit-installed-manifest";
    internal const string MoveInstalledManifestStep = "move-installed-manifest";
    internal const string DeletePendingRecordStep = "delete-pending-record";
    internal const string DeletePendingTemporaryRecordStep = "delete-pending-temporary-record";
    internal const string ResetStagingRootStep = "reset-staging-root";
    internal const string RemoveStagedFolderStepPrefix = "remove-staged-folder:";

    private const string CommittedStagingDescription = "committed hot-update staging data";
    private const string InvalidStagingDescription = "invalid hot-update staging data";
    private const string LeftoverStagingDescription = "leftover hot-update staging data";

    // The update client's unfinished downloads (NAME.part, its validator and the validator's
    // temporary file): its own, resumed or dropped by its own rules, so no clean-up removes them.
    private static readonly string[] s_keptDownloadSuffixes = [".part", ".part.validator", ".part.validator.tmp"];

    private static IStartFolders StartFolders => HotUpdateStart.Current.Folders;

    /// <summary>
    /// Called with a step name just before each disk-changing step, on the thread that installs; lets
    /// tests stop or disturb the work at an exact point. Never set in production.
    /// </summary>
    internal static Action<string>? StepHook
    {
        get => HotUpdateStart.Current.InstallStepHook;
        set => HotUpdateStart.Current.InstallStepHook = value;
    }

    /// <summary>
    /// Raised on the installing thread before the first staged file is copied and after each one,
    /// so a splash can show how far an installation has got. Listeners must not touch the roots.
    /// </summary>
    public static event Action<HotUpdateInstallProgress>? InstallProgress;

    /// <summary>
    /// Applies the staged update if a pending-install record exists. Never raises: a record with bad
    /// content is discarded with a warning; any other failure is logged as an error and leaves the
    /// record and the staged copies for the next start.
    /// </summary>
    public static void ApplyPendingInstallBeforeLoad() => ApplyPendingInstallBeforeLoad(null);

    /// <summary>
    /// As <see cref="ApplyPendingInstallBeforeLoad()"/>; with the packaged manifest known, the install
    /// also checks the files that the target takes from the install root without copying them.
    /// When the start holds no exclusive access to the content, or the staging area is busy, nothing
    /// is done and the record stays for a later start.
    /// </summary>
    internal static void ApplyPendingInstallBeforeLoad(ManifestInfo? packagedManifest)
    {
        HotUpdateDataFolderAccess? ownAccess = null;
        DataFolderLock? stagingLock = null;
        try
        {
            // A caller without the start's access (a tool, a test) takes it for the install alone.
            ownAccess = HotUpdateDataFolderAccess.Current is null ? HotUpdateDataFolderAccess.BeginStartup() : null;
            stagingLock = HotUpdateDataFolderAccess.Current?.TryLockStaging();
            if (stagingLock is null)
            {
                return;
            }

            var pendingPath = StartFolders.PendingInstallPath();
            if (!File.Exists(pendingPath) && new FileInfo(pendingPath).LinkTarget is null)
            {
                // What a start stopped during the clean-up left, or a stage that never wrote its record:
                // the staging area is ours under its lock, and nothing in it is pending any more.
                TryDeleteFile(StartFolders.PendingInstallTemporaryPath());
                TryResetDirectory(StartFolders.StagingRoot, LeftoverStagingDescription);
                return;
            }

            InstallPendingUpdate(
                pendingPath,
                StartFolders.PendingInstallTemporaryPath(),
                StartFolders.StagingRoot,
                StartFolders.InstallRoot,
                HotUpdatePaths.CurrentPlatformFolder,
                packagedManifest);
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Warning("Invalid pending hot-update install was discarded: " + ex.Message);
            DiscardInvalidPendingInstall(StartFolders.PendingInstallPath(), StartFolders.PendingInstallTemporaryPath(), StartFolders.StagingRoot);
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Pending hot-update install will be retried on next startup: {0}", ex));
        }
        finally
        {
            if (stagingLock is not null && !File.Exists(StartFolders.PendingInstallPath()))
            {
                PruneProofs();
            }

            stagingLock?.Dispose();
            ownAccess?.Dispose();
        }
    }

    // Under the staging lock, with no update staged: the proofs of the two slots stay, the rest go.
    private static void PruneProofs()
    {
        if (!SignedContentPolicy.Current.IsEnabled)
        {
            return;
        }

        var installed = HotUpdateSlots.TryReadSet(StartFolders.InstallRoot);
        if (installed is null && File.Exists(HotUpdateSlots.ManifestPathIn(StartFolders.InstallRoot)))
        {
            // A manifest that cannot be read keeps every proof until a later start can tell.
            return;
        }

        ContentProofStore.Prune(StartFolders.StateRoot, [installed, HotUpdateSlots.TryReadPrevious(StartFolders.DataFolder)]);
    }

    /// <summary>Reads, checks and applies one pending record, then cleans up; raises on failure.</summary>
    internal static void InstallPendingUpdate(string pendingPath, string pendingTemporaryPath, string stagingRoot, string installRoot, string expectedPlatform, ManifestInfo? packagedManifest = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(stagingRoot);
        ArgumentException.ThrowIfNullOrWhiteSpace(installRoot);

        var pending = ReadPendingInstall(pendingPath);
        var stateRoot = Path.GetDirectoryName(Path.GetFullPath(pendingPath))!;
        var targetFiles = ValidatePendingInstall(pending, expectedPlatform);
        var installedManifestPath = HotUpdatePaths.GetSafeFilePath(installRoot, HotUpdatePaths.GetManifestRelativePath(expectedPlatform));

        // Each folder of the staging and install roots is checked for links once in this install,
        // not once per file and step: the staging and content locks held here keep every other
        // client of the data folder out, and each file is still opened without following a link.
        var checkedFolders = new CheckedFolders();
        using var folders = OpenInstallFolders(installRoot);
        if (!IsAlreadyCommitted(pending, targetFiles, installedManifestPath, installRoot, checkedFolders))
        {
            // The last checks before anything changes.
            SignedContentPolicy.Current.CheckStaged(pending.targetManifest!, stateRoot);
            ValidateStagedFiles(pending.filesToUpdate!, targetFiles, stagingRoot, checkedFolders);
            EnsureNoLinkedPaths(pending, stagingRoot, installRoot, checkedFolders);
            if (packagedManifest is not null)
            {
                ValidateRetainedFiles(pending, packagedManifest, installRoot, checkedFolders);
            }

            // A confirmed set in force is kept beside the install root before it changes.
            HotUpdateSlots.KeepInForceAsPrevious(installRoot, packagedManifest);

            ReachStep(DeleteInstalledManifestStep);
            DeleteInstalledManifest(installedManifestPath, folders);

            ReachStep(DeleteInstalledFilesStep);
            DeleteInstalledFiles(pending.filesToDelete!, installRoot, checkedFolders, folders);

            ReachStep(CopyStagedFilesStep);
            CopyStagedFiles(ReportingCopies(pending.filesToUpdate!, pending.targetManifest!.version ?? string.Empty), stagingRoot, installRoot, checkedFolders, folders);

            // The copies' check is kept, so the first start of the set need not read them again;
            // copies that went into a folder moved away meanwhile are not the install's.
            var verified = VerifiedInstalledFiles.Load(installRoot);
            ValidateInstalledFiles(pending.filesToUpdate!, targetFiles, installRoot, checkedFolders, verified, folders);
            folders.EnsureInPlace();
            verified.TrySave(installRoot, pending.targetManifest!);

            // Committed content is on trial from the moment it can be selected.
            HotUpdateTrial.BeginTrial(pending.targetManifest!.version!, stateRoot);

            ReachStep(CommitInstalledManifestStep);
            CommitInstalledManifest(pending.targetManifest!, installedManifestPath, folders);
        }

        // The set in force now has its proof: from here on a set without one is refused.
        if (SignedContentPolicy.Current.IsEnabled)
        {
            ContentProofStore.MarkRequired(stateRoot);
        }

        TryCleanupCommittedInstall(pendingPath, pendingTemporaryPath, stagingRoot);
    }

    /// <summary>Removes the record, its temporary twin and the staged copies of an installed update. Never raises.</summary>
    internal static void TryCleanupCommittedInstall(string pendingPath, string pendingTemporaryPath, string stagingRoot) =>
        CleanUpPendingState(pendingPath, pendingTemporaryPath, stagingRoot, CommittedStagingDescription);

    /// <summary>Removes a rejected record and its staged copies; the install root is left as it is. Never raises.</summary>
    internal static void DiscardInvalidPendingInstall(string pendingPath, string pendingTemporaryPath, string stagingRoot) =>
        CleanUpPendingState(pendingPath, pendingTemporaryPath, stagingRoot, InvalidStagingDescription);

    /// <summary>Deletes a file if it exists; a failure becomes one warning.</summary>
    internal static void TryDeleteFile(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Failed to delete hot-update state file '" + path + "': " + ex.Message);
        }
    }

    /// <summary>
    /// Empties a staging folder but for the update client's unfinished downloads, files first and then
    /// the folders left empty, deepest first, and creates it when it is missing. The folder itself
    /// stays, so a start stopped on the way leaves a root to finish emptying. A failure becomes one warning.
    /// </summary>
    internal static void TryResetDirectory(string path, string description)
    {
        try
        {
            // A link in the folder's place goes itself; its target is not walked.
            if (new DirectoryInfo(path).LinkTarget is not null)
            {
                FolderTrees.Delete(path);
            }
            else if (Directory.Exists(path))
            {
                FolderTrees.Empty(path, IsKeptDownload, StepHook is null ? null : folder => ReachStep(RemoveStagedFolderStepPrefix + Path.GetRelativePath(path, folder).Replace('\\', '/')));
            }

            Directory.CreateDirectory(path);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Failed to clean " + description + ": " + ex.Message);
        }
    }

    private static void CleanUpPendingState(string pendingPath, string pendingTemporaryPath, string stagingRoot, string description)
    {
        ReachStep(DeletePendingRecordStep);
        TryDeleteFile(pendingPath);
        ReachStep(DeletePendingTemporaryRecordStep);
        TryDeleteFile(pendingTemporaryPath);
        ReachStep(ResetStagingRootStep);
        TryResetDirectory(stagingRoot, description);
    }

    private static void ReachStep(string step) => HotUpdateStart.Current.InstallStepHook?.Invoke(step);

    private static bool IsKeptDownload(string fileName) =>
        s_keptDownloadSuffixes.Any(suffix => fileName.Length > suffix.Length && fileName.EndsWith(suffix, StringComparison.Ordinal));

    // Hands out the paths to copy and reports each one once the copy comes back for the next.
    private static IEnumerable<string> ReportingCopies(List<string> paths, string version)
    {
        InstallProgress?.Invoke(new HotUpdateInstallProgress(version, 0, paths.Count));
        for (var index = 0; index < paths.Count; index++)
        {
            yield return paths[index];
            InstallProgress?.Invoke(new HotUpdateInstallProgress(version, index + 1, paths.Count));
        }
    }
}
