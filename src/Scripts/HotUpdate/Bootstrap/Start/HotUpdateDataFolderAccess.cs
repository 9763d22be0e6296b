using Vellmark.Engine;
using Vellmark.Engine.Logging;
using Vellmark.Storage;

/// <summary>
/// What a start may do to the data folder, held as locks on lock files in the state root:
/// <list type="bullet">
/// <item>the start-up lock, exclusive, while the start chooses and changes the content, so two
/// starting clients never interleave;</item>
/// <item>the content lock, exclusive while the start may change the install root (apply a staged
/// update, empty the install root), then shared for as long as the client runs on the content,
/// so nothing changes it under a running client;</item>
/// <item>the staging lock, exclusive, while a staged update is installed or discarded; whoever
/// stages an update (the content tool, an update client) takes it too.</item>
/// </list>
/// The locks are taken in that order. A start that cannot have the content lock exclusively within
/// a short wait (another client runs) changes nothing: it keeps a staged update for a later start,
/// runs the content in force and logs one warning. A data folder that cannot be written is run
/// read-only the same way. Main thread; one per start, held by the start, for the data folder it was taken on.
/// </summary>
public sealed class HotUpdateDataFolderAccess : IDisposable
{
    /// <summary>How long a start waits for another start to finish choosing and installing.</summary>
    internal static readonly TimeSpan StartupWait = TimeSpan.FromSeconds(30);

    /// <summary>How long a start waits for the other clients on the content to quit before it runs without changing anything.</summary>
    internal static readonly TimeSpan ExclusiveContentWait = TimeSpan.FromMilliseconds(300);

    /// <summary>How long an install waits for whoever stages an update to finish.</summary>
    internal static readonly TimeSpan StagingWait = TimeSpan.FromSeconds(2);

    private const string SharedWarning =
        "Another client runs on this data folder: the content in force runs unchanged, and a staged update waits for a later start.";

    private const string StagingBusyWarning =
        "The staging area is in use by another program: a staged update waits for a later start.";

    private const string ReadOnlyWarning = "The data folder cannot be written, so the content in force runs unchanged: ";

    private readonly HotUpdateStart start;
    private readonly IStartFolders folders;
    private readonly string dataFolder;
    private DataFolderLock? startupLock;
    private DataFolderLock? contentLock;
    private bool warned;

    private HotUpdateDataFolderAccess(HotUpdateStart start, IStartFolders folders)
    {
        this.start = start;
        this.folders = folders;
        dataFolder = folders.DataFolder;
    }

    /// <summary>The current start's access to its data folder, or null when it took none.</summary>
    public static HotUpdateDataFolderAccess? Current =>
        HotUpdateStart.Current is var start && start.Access is { } held && string.Equals(held.dataFolder, start.Folders.DataFolder, StringComparison.Ordinal) ? held : null;

    /// <summary>Whether this start may change the install root and consume a staged update.</summary>
    public bool CanChangeContent => contentLock?.IsExclusive == true;

    /// <summary>
    /// Takes the start-up lock and the content lock, exclusive if no other client runs, else shared
    /// (with one warning), for the current start. Replaces any access that start held before.
    /// </summary>
    /// <param name="unwritable">Why the data folder is known not to be writable, or null: then no lock is tried.</param>
    /// <exception cref="IOException">Another start kept the data folder locked longer than <see cref="StartupWait"/>.</exception>
    public static HotUpdateDataFolderAccess BeginStartup(Exception? unwritable = null)
    {
        var start = HotUpdateStart.Current;
        start.Access?.Dispose();
        var access = new HotUpdateDataFolderAccess(start, start.Folders);
        start.Access = access;
        if (unwritable is not null)
        {
            access.WarnOnce(ReadOnlyWarning + unwritable.Message);
            return access;
        }

        try
        {
            access.startupLock = DataFolderLock.TryAcquire(access.folders.StartupLockPath(), exclusive: true, StartupWait, EngineLog.Warning);
            if (access.startupLock is not null)
            {
                access.contentLock = DataFolderLock.TryAcquire(access.folders.ContentLockPath(), exclusive: true, ExclusiveContentWait, EngineLog.Warning);
                if (access.contentLock is null)
                {
                    // Only a start holds the content lock exclusively, and it holds the start-up lock meanwhile.
                    access.contentLock = DataFolderLock.TryAcquire(access.folders.ContentLockPath(), exclusive: false, StartupWait, EngineLog.Warning);
                    access.WarnOnce(SharedWarning);
                }
            }
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or IOException)
        {
            access.Release();
            access.WarnOnce(ReadOnlyWarning + ex.Message);
            return access;
        }

        if (access.startupLock is null)
        {
            access.Dispose();
            throw new IOException("Another client kept the data folder locked while it started: " + access.folders.StartupLockPath());
        }

        return access;
    }

    /// <summary>
    /// Ends the start's changes: the content lock becomes shared for as long as the client runs,
    /// and the next start may begin. Safe to call more than once.
    /// </summary>
    public void EndStartup()
    {
        if (contentLock is { IsExclusive: true } exclusive)
        {
            // No other start can take the content lock between the two steps: this one still holds the start-up lock.
            exclusive.Dispose();
            contentLock = null;
            contentLock = DataFolderLock.TryAcquire(folders.ContentLockPath(), exclusive: false, StartupWait, EngineLog.Warning);
        }

        startupLock?.Dispose();
        startupLock = null;
    }

    /// <summary>The staging lock, or null (with one warning) when another program kept it past <see cref="StagingWait"/>.</summary>
    internal DataFolderLock? TryLockStaging()
    {
        if (!CanChangeContent)
        {
            return null;
        }

        var staging = DataFolderLock.TryAcquire(folders.StagingLockPath(), exclusive: true, StagingWait, EngineLog.Warning);
        if (staging is null)
        {
            WarnOnce(StagingBusyWarning);
        }

        return staging;
    }

    /// <summary>Releases every lock.</summary>
    public void Dispose()
    {
        Release();
        if (ReferenceEquals(start.Access, this))
        {
            start.Access = null;
        }
    }

    private void WarnOnce(string message)
    {
        if (!warned)
        {
            warned = true;
            EngineLog.Warning(message);
        }
    }

    private void Release()
    {
        contentLock?.Dispose();
        contentLock = null;
        startupLock?.Dispose();
        startupLock = null;
    }

    // A new engine host is a fresh start of the process's life: locks of an earlier one go.
    [EngineStartupHook]
    private static void Reset() => HotUpdateStart.Current.Access?.Dispose();
}
