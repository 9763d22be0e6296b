using Vellmark.Content;
using Vellmark.Engine.Logging;
using Vellmark.Storage;

/// <summary>
/// Two slots of installed content: the set in force in the install root (<c>HotUpdate/</c>) and
/// the last good set beside it in <c>HotUpdatePrevious/</c>, each complete with its manifest.
/// Before an install changes the install root, a set in force that was confirmed good becomes the
/// last good one (its files hard-linked, so it costs only the files that change); when the set in
/// force is later refused or fails its trial, the start switches back to the last good set by
/// renames, and runs the shipped content only when that set is missing or fails its check too.
/// Every change is a durable rename of a whole folder, so a start killed at any point finds one of
/// the states <see cref="RecoverInterruptedChanges"/> completes or undoes. Main thread, with the
/// exclusive content lock.
/// </summary>
public static partial class HotUpdateSlots
{
    /// <summary>The last good set's folder below the data folder.</summary>
    public const string PreviousFolderName = HotUpdatePaths.PreviousFolderName;

    // A last good set being built; a last good set being replaced; a set in force being set aside.
    private const string BuildingSuffix = ".building";
    private const string ReplacedSuffix = ".replaced";
    private const string SetAsideSuffix = ".set-aside";

    // Names handed to StepHook before each step that changes the disk.
    internal const string BuildPreviousStep = "build-previous-slot";
    internal const string ReplacePreviousStep = "replace-previous-slot";
    internal const string SetAsideInForceStep = "set-aside-in-force";
    internal const string RestorePreviousStep = "restore-previous-slot";
    internal const string RemoveSetAsideStep = "remove-set-aside";

    private static IStartFolders StartFolders => HotUpdateStart.Current.Folders;

    /// <summary>Called with a step name before each step that changes the disk; lets tests stop the work there. Never set in production.</summary>
    internal static Action<string>? StepHook
    {
        get => HotUpdateStart.Current.SlotsStepHook;
        set => HotUpdateStart.Current.SlotsStepHook = value;
    }

    /// <summary>The last good set's root for the current start's data folder.</summary>
    public static string PreviousRoot => GetPreviousRoot(StartFolders.DataFolder);

    /// <summary>The last good set's root below <paramref name="dataFolder"/>.</summary>
    public static string GetPreviousRoot(string dataFolder) => Path.Combine(dataFolder, PreviousFolderName);

    /// <summary>The last good set's manifest below <paramref name="dataFolder"/>, validated; null when there is none or it cannot be read. Never raises.</summary>
    public static ManifestInfo? TryReadPrevious(string dataFolder) => TryReadSet(GetPreviousRoot(dataFolder));

    /// <summary>The manifest of the content set in the slot <paramref name="root"/>, validated; null when there is none or it cannot be read. Never raises.</summary>
    public static ManifestInfo? TryReadSet(string root) => ContentInForceReader.TryReadSet(root);

    /// <summary>Where the manifest of the slot <paramref name="root"/> lies.</summary>
    public static string ManifestPathIn(string root) => ContentInForceReader.ManifestPathIn(root);

    /// <summary>
    /// Completes or undoes what a start stopped in the middle of: a switch back to the last good
    /// set is completed, a replaced last good set is restored or removed, a half-built one removed.
    /// Never raises: what cannot be done now is a warning and waits for a later start.
    /// </summary>
    internal static void RecoverInterruptedChanges(string dataFolder)
    {
        var installRoot = HotUpdatePaths.GetInstallRoot(dataFolder);
        var previous = GetPreviousRoot(dataFolder);
        try
        {
            // A switch back stopped between its renames: the last good set becomes the set in force.
            if (Directory.Exists(installRoot + SetAsideSuffix))
            {
                if (Directory.Exists(previous) && !HasManifest(installRoot))
                {
                    DeleteTree(installRoot);
                    Rename(previous, installRoot, dataFolder);
                }

                DeleteTree(installRoot + SetAsideSuffix);
            }

            // The last good set was being replaced: the old one comes back unless the new one is in place.
            if (Directory.Exists(previous + ReplacedSuffix))
            {
                if (!Directory.Exists(previous))
                {
                    Rename(previous + ReplacedSuffix, previous, dataFolder);
                }
                else
                {
                    DeleteTree(previous + ReplacedSuffix);
                }
            }

            DeleteTree(previous + BuildingSuffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("An interrupted change of the installed content slots could not be finished: " + ex.Message);
        }
    }

    /// <summary>
    /// Keeps the set in force as the last good set before an install changes the install root, when
    /// it is one a start accepts and it is not on trial (a set still on trial is not kept: the last
    /// good set stays). The install root is not changed. Never raises: without a last good set the
    /// install goes on as before, with a warning.
    /// </summary>
    internal static void KeepInForceAsPrevious(string installRoot, ManifestInfo? packaged)
    {
        var dataFolder = Path.GetDirectoryName(Path.GetFullPath(installRoot))!;
        if (TryReadSet(installRoot) is not { } inForce)
        {
            return;
        }

        var stateRoot = HotUpdatePaths.GetStateRoot(dataFolder);
        if (HotUpdateTrial.IsOnTrial(inForce.version)
            || (packaged is not null && !VersionComparer.IsNewerVersion(inForce.version, packaged.version))
            || !SignedContentPolicy.Current.JudgeInstalled(inForce, packaged?.version ?? "0", stateRoot, record: false).IsAccepted
            || (TryReadPrevious(dataFolder) is { } kept && HotUpdatePendingInstaller.ManifestsMatch(kept, inForce)))
        {
            return;
        }

        var previous = GetPreviousRoot(dataFolder);
        var building = previous + BuildingSuffix;
        var recoverFrom = installRoot;
        try
        {
            ReachStep(BuildPreviousStep);
            DeleteTree(building);
            KeepTree(dataFolder, installRoot, building);
            DurableFiles.FlushDirectory(dataFolder);

            ReachStep(ReplacePreviousStep);
            if (Directory.Exists(previous))
            {
                Rename(previous, previous + ReplacedSuffix, dataFolder);
            }

            Rename(building, previous, dataFolder);
            DeleteTree(previous + ReplacedSuffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Content version " + inForce.version + " could not be kept as the last good content: " + ex.Message);
            RecoverInterruptedChanges(Path.GetDirectoryName(recoverFrom)!);
        }
    }

    /// <summary>
    /// Switches back to the last good set when it passes every check a start makes of installed
    /// content (newer than <paramref name="packaged"/>, files intact, accepted by the rule): the set in
    /// force is set aside and removed, the last good set becomes the set in force. Null when there
    /// is no usable last good set; a damaged one is removed.
    /// </summary>
    internal static ManifestInfo? TrySwitchToPrevious(string dataFolder, ManifestInfo packaged)
    {
        if (HotUpdateDataFolderAccess.Current is { CanChangeContent: false } || TryReadPrevious(dataFolder) is not { } previous)
        {
            return null;
        }

        var previousRoot = GetPreviousRoot(dataFolder);
        if (WhyUnusable(dataFolder, packaged, previous) is { } why)
        {
            EngineLog.Warning("The last good content " + previous.version + " cannot be used either: " + why);
            TryDelete(previousRoot);
            return null;
        }

        var installRoot = HotUpdatePaths.GetInstallRoot(dataFolder);
        try
        {
            ReachStep(SetAsideInForceStep);
            Rename(installRoot, installRoot + SetAsideSuffix, dataFolder);
            ReachStep(RestorePreviousStep);
            Rename(previousRoot, installRoot, dataFolder);
            ReachStep(RemoveSetAsideStep);
            DeleteTree(installRoot + SetAsideSuffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("The last good content " + previous.version + " could not be brought back: " + ex.Message);
            RecoverInterruptedChanges(dataFolder);
            return null;
        }

        return previous;
    }

    /// <summary>The last good set that a start would switch back to, without switching; null when none would be. Writes nothing.</summary>
    internal static ManifestInfo? PreviewPrevious(string dataFolder, ManifestInfo packaged) =>
        TryReadPrevious(dataFolder) is { } previous && WhyUnusable(dataFolder, packaged, previous) is null ? previous : null;

    /// <summary>Removes the last good set, as the install root is emptied when the packaged content wins. Never raises.</summary>
    internal static void RemovePrevious(string dataFolder)
    {
        if (Directory.Exists(GetPreviousRoot(dataFolder)))
        {
            TryDelete(GetPreviousRoot(dataFolder));
        }
    }

    // Every check a start makes of installed content, and the rule; null when the set may run.
    private static string? WhyUnusable(string dataFolder, ManifestInfo packaged, ManifestInfo previous)
    {
        if (!HotUpdateLoadDll.IsInstalledContentUsable(packaged, previous, GetPreviousRoot(dataFolder), out var fault))
        {
            return fault ?? "it is not newer than the packaged content";
        }

        var verdict = SignedContentPolicy.Current.JudgeLastGood(previous, packaged.version!, HotUpdatePaths.GetStateRoot(dataFolder));
        return verdict.IsAccepted ? null : verdict.Message;
    }

    private static bool HasManifest(string root) => File.Exists(ManifestPathIn(root));

    private static void Rename(string from, string to, string dataFolder)
    {
        Directory.Move(from, to);
        DurableFiles.FlushDirectory(dataFolder);
    }

    private static void DeleteTree(string path)
    {
        if (new DirectoryInfo(path).LinkTarget is not null)
        {
            File.Delete(path);
        }
        else if (Directory.Exists(path))
        {
            FolderTrees.Delete(path);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            DeleteTree(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Failed to remove " + Path.GetFileName(path) + ": " + ex.Message);
        }
    }

    private static void ReachStep(string step) => HotUpdateStart.Current.SlotsStepHook?.Invoke(step);
}
