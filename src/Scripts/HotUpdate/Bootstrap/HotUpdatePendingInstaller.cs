using System.Globalization;
using Vellmark.Engine.Logging;

/// <summary>
/// Applies an update that an earlier run staged under the staging root, before any manifest is
/// chosen, as a transaction that survives being stopped at any point. The installed manifest is the
/// commit marker: it is removed before the first installed file changes and written last, so a start
/// that finds the record again either repeats the whole installation or only cleans up.
/// Runs on the main thread during start-up; nothing else may touch the three roots meanwhile.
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

    private const string CommittedStagingDescription = "committed hot-update staging data";
    private const string InvalidStagingDescription = "invalid hot-update staging data";

    [ThreadStatic]
    private static Action<string>? t_stepHook;

    /// <summary>
    /// Called with a step name just before each disk-changing step, on the thread that installs; lets
    /// tests stop or disturb the work at an exact point. Never set in production.
    /// </summary>
    internal static Action<string>? StepHook
    {
        get => t_stepHook;
        set => t_stepHook = value;
    }

    /// <summary>
    /// Applies the staged update if a pending-install record exists. Never raises: a record with bad
    /// content is discarded with a warning; any other failure is logged as an error and leaves the
    /// record and the staged copies for the next start.
    /// </summary>
    public static void ApplyPendingInstallBeforeLoad()
    {
        try
        {
            var pendingPath = HotUpdatePaths.PendingInstallPath;
            if (!File.Exists(pendingPath))
            {
                TryDeleteFile(HotUpdatePaths.PendingInstallTemporaryPath);
                return;
            }

            InstallPendingUpdate(
                pendingPath,
                HotUpdatePaths.PendingInstallTemporaryPath,
                HotUpdatePaths.StagingRoot,
                HotUpdatePaths.InstallRoot,
                HotUpdatePaths.CurrentPlatformFolder);
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Warning("Invalid pending hot-update install was discarded: " + ex.Message);
            DiscardInvalidPendingInstall(HotUpdatePaths.PendingInstallPath, HotUpdatePaths.PendingInstallTemporaryPath, HotUpdatePaths.StagingRoot);
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Pending hot-update install will be retried on next startup: {0}", ex));
        }
    }

    /// <summary>Reads, checks and applies one pending record, then cleans up; raises on failure.</summary>
    internal static void InstallPendingUpdate(string pendingPath, string pendingTemporaryPath, string stagingRoot, string installRoot, string expectedPlatform)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(stagingRoot);
        ArgumentException.ThrowIfNullOrWhiteSpace(installRoot);

        var pending = ReadPendingInstall(pendingPath);
        var targetFiles = ValidatePendingInstall(pending, expectedPlatform);
        var installedManifestPath = HotUpdatePaths.GetSafeFilePath(installRoot, HotUpdatePaths.GetManifestRelativePath(expectedPlatform));

        if (!IsAlreadyCommitted(pending, targetFiles, installedManifestPath, installRoot))
        {
            // The last checks before anything changes.
            SignedContentPolicy.Current.CheckStaged(pending.targetManifest!);
            ValidateStagedFiles(pending.filesToUpdate!, targetFiles, stagingRoot);

            ReachStep(DeleteInstalledManifestStep);
            DeleteInstalledManifest(installedManifestPath);

            ReachStep(DeleteInstalledFilesStep);
            DeleteInstalledFiles(pending.filesToDelete!, installRoot);

            ReachStep(CopyStagedFilesStep);
            CopyStagedFiles(pending.filesToUpdate!, stagingRoot, installRoot);

            ValidateInstalledFiles(pending.filesToUpdate!, targetFiles, installRoot);

            // Committed content is on trial from the moment it can be selected.
            HotUpdateTrial.BeginTrial(pending.targetManifest!.version!, Path.GetDirectoryName(Path.GetFullPath(pendingPath))!);

            ReachStep(CommitInstalledManifestStep);
            CommitInstalledManifest(pending.targetManifest!, installedManifestPath);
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

    /// <summary>Deletes a folder with everything in it and creates it again empty; a failure becomes one warning.</summary>
    internal static void TryResetDirectory(string path, string description)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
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

    private static void ReachStep(string step) => t_stepHook?.Invoke(step);
}
