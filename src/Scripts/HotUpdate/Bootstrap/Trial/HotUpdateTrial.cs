using System.Diagnostics.CodeAnalysis;
using Vellmark.Engine.Logging;

/// <summary>
/// Puts newly installed content on trial. An install that commits records its version in
/// "trial.json" in the state folder with <see cref="TriesPerInstall"/> tries. Every start that is
/// about to use that version takes one try off, durably, before it loads anything, so a start that
/// crashes or is killed has spent its try. The version leaves its trial once it has shown it runs
/// (<see cref="HotUpdateManifestState.ConfirmActiveManifest"/>); a start that finds it still on
/// trial with no tries left does not use it, records it in <see cref="HotUpdateRejectedVersions"/>
/// and starts the packaged content instead. Content without a trial record is used as it always was.
/// Main thread, during start-up and after the scene Main has loaded.
/// </summary>
public static class HotUpdateTrial
{
    /// <summary>File name of the trial record in the state folder.</summary>
    public const string FileName = HotUpdatePaths.TrialFileName;

    /// <summary>How many starts a newly installed version may take to show that it runs.</summary>
    public const int TriesPerInstall = 2;

    // Names handed to StepHook at each step of the bookkeeping, in the order they run.
    internal const string WriteTrialRecordStep = "write-trial-record";
    internal const string TakeTryStep = "take-trial-try";
    internal const string MoveTrialRecordStep = "move-trial-record";
    internal const string TryTakenStep = "trial-try-taken";
    internal const string RecordRejectionStep = "record-rejection";
    internal const string MoveRejectedRecordStep = "move-rejected-record";
    internal const string RejectedStep = "trial-rejected";
    internal const string ConfirmTrialStep = "confirm-trial";

    private static IStartFolders StartFolders => HotUpdateStart.Current.Folders;

    /// <summary>How long the game must run after the scene Main has loaded before a version on trial counts as good.</summary>
    public static TimeSpan DefaultConfirmationDelay { get; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The running time after the scene Main has loaded that confirms a version on trial; a setting
    /// of the program (the launcher's --trial-seconds), <see cref="DefaultConfirmationDelay"/> unless set.
    /// </summary>
    public static TimeSpan ConfirmationDelay { get; set; } = DefaultConfirmationDelay;

    /// <summary>Full path of the trial record.</summary>
    public static string FilePath => Path.Combine(StartFolders.StateRoot, FileName);

    /// <summary>
    /// Called with a step name at each step of the bookkeeping, on the thread that runs it; lets
    /// tests stop the work at an exact point. Never set in production.
    /// </summary>
    internal static Action<string>? StepHook
    {
        get => HotUpdateStart.Current.TrialStepHook;
        set => HotUpdateStart.Current.TrialStepHook = value;
    }

    /// <summary>
    /// Puts <paramref name="version"/> on trial with every try: the installer calls it before it
    /// commits the installed manifest, so committed content has its record. A state folder that
    /// cannot be written does not hold the update back: it is installed without a trial, with a warning.
    /// </summary>
    /// <param name="version">The version being installed.</param>
    /// <param name="stateRoot">The state folder of the install: where its pending record lies.</param>
    internal static void BeginTrial(string version, string stateRoot)
    {
        ReachStep(WriteTrialRecordStep);
        var record = new HotUpdateTrialInfo { version = version, triesLeft = TriesPerInstall };
        try
        {
            HotUpdateStateFile.Replace(Path.Combine(stateRoot, FileName), record, HotUpdateTrialJsonContext.Default.HotUpdateTrialInfo, () => ReachStep(MoveTrialRecordStep));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Hot-update version " + version + " is installed without a trial: " + ex.Message);
        }
    }

    /// <summary>
    /// Decides whether this start may use <paramref name="installed"/>, the installed manifest that
    /// selection is about to make active. Not on trial: true. On trial with tries left: one is taken
    /// off durably, then true. On trial without tries: the version is recorded as rejected and false,
    /// with the reason to log. A damaged trial record is dropped with a warning and counts as none.
    /// </summary>
    internal static bool TryTakeTry(ManifestInfo installed, [NotNullWhen(false)] out string? rejection)
    {
        ArgumentNullException.ThrowIfNull(installed);
        rejection = null;
        var trial = ReadTrialOrDropDamaged();
        if (trial is null || !VersionComparer.IsSameVersion(trial.version, installed.version))
        {
            return true;
        }

        if (trial.triesLeft > 0)
        {
            TakeTry(trial);
            return true;
        }

        // The trial record stays until a later install replaces it: should this start stop before the
        // install root is reset, the next one finds the version without tries again and rejects it again.
        ReachStep(RecordRejectionStep);
        try
        {
            HotUpdateRejectedVersions.Add(StartFolders.StateRoot, trial.version!, () => ReachStep(MoveRejectedRecordStep), SignedContentPolicy.Current.TargetsHashOf(installed, StartFolders.StateRoot));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Rejected hot-update version " + trial.version + " could not be recorded: " + ex.Message);
        }

        ReachStep(RejectedStep);
        rejection = Rejection(installed.version);
        return false;
    }

    /// <summary>
    /// Why the next start would refuse <paramref name="installed"/>: it is on trial with no tries
    /// left. Null otherwise, an unreadable record included (the start drops it). Writes nothing.
    /// </summary>
    internal static string? FindRejection(ManifestInfo installed)
    {
        ArgumentNullException.ThrowIfNull(installed);
        try
        {
            return ReadTrial() is { triesLeft: 0 } trial && VersionComparer.IsSameVersion(trial.version, installed.version)
                ? Rejection(installed.version)
                : null;
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            return null;
        }
    }

    /// <summary>Whether <paramref name="version"/> is on trial. Never raises: an unreadable record answers false.</summary>
    internal static bool IsOnTrial(string? version)
    {
        try
        {
            return ReadTrial() is { } trial && VersionComparer.IsSameVersion(trial.version, version);
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            return false;
        }
    }

    /// <summary>
    /// Ends the trial of <paramref name="version"/>, which has shown that it runs: its record is
    /// deleted durably. False when the version is not on trial, or the record cannot be deleted (with a warning).
    /// </summary>
    internal static bool Confirm(string? version)
    {
        if (!IsOnTrial(version))
        {
            return false;
        }

        ReachStep(ConfirmTrialStep);
        try
        {
            HotUpdateStateFile.Delete(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Hot-update version " + version + " could not be confirmed: " + ex.Message);
            return false;
        }

        EngineLog.Info("Hot-update version " + version + " passed its trial.");
        return true;
    }

    private static void TakeTry(HotUpdateTrialInfo trial)
    {
        ReachStep(TakeTryStep);
        var record = new HotUpdateTrialInfo { version = trial.version, triesLeft = trial.triesLeft - 1 };
        try
        {
            HotUpdateStateFile.Replace(FilePath, record, HotUpdateTrialJsonContext.Default.HotUpdateTrialInfo, () => ReachStep(MoveTrialRecordStep));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A state folder that cannot be written must not lock the player out of content that may be good.
            EngineLog.Warning("A start of hot-update version " + trial.version + " on trial could not be counted: " + ex.Message);
            return;
        }

        ReachStep(TryTakenStep);
    }

    private static HotUpdateTrialInfo? ReadTrialOrDropDamaged()
    {
        try
        {
            return ReadTrial();
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            EngineLog.Warning("Hot-update trial record is damaged and is ignored: " + ex.Message);
            try
            {
                HotUpdateStateFile.Delete(FilePath);
            }
            catch (Exception deleteFailure) when (deleteFailure is IOException or UnauthorizedAccessException)
            {
                // It is ignored again at the next start.
            }

            return null;
        }
    }

    // The record when it passes every rule; null when there is none.
    private static HotUpdateTrialInfo? ReadTrial()
    {
        var trial = HotUpdateStateFile.Read(FilePath, HotUpdateTrialJsonContext.Default.HotUpdateTrialInfo);
        if (trial is null)
        {
            return null;
        }

        if (trial.formatVersion != HotUpdateTrialInfo.CurrentFormatVersion)
        {
            throw new InvalidDataException("Hot-update trial record has an unknown format version: " + trial.formatVersion);
        }

        VersionComparer.Validate(trial.version, "hot-update trial version");
        if (trial.triesLeft is < 0 or > TriesPerInstall)
        {
            throw new InvalidDataException("Hot-update trial record has an impossible number of tries: " + trial.triesLeft);
        }

        HotUpdateTrialRule.EnsureAboveAccepted(trial, Path.GetDirectoryName(FilePath)!);
        return trial;
    }

    private static bool IsUnreadable(Exception ex) =>
        ex is InvalidDataException or ArgumentException or IOException or UnauthorizedAccessException;

    private static string Rejection(string? version) =>
        "version " + version + " failed its trial (" + TriesPerInstall + " starts that did not reach confirmation) and is rejected";

    private static void ReachStep(string step) => HotUpdateStart.Current.TrialStepHook?.Invoke(step);
}
