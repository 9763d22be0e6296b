/// <summary>
/// Folders whose content is no longer wanted, moved aside in one rename and deleted on a worker.
/// Deleting thousands of staged copies one by one takes longer than the rest of an install (many
/// disks trim each freed block), and nothing waits for it: once the folder is moved aside its
/// old content is out of every path the start-up or an update uses. A folder that a crash or an
/// early exit leaves aside is deleted at a later start (<see cref="DeleteLeftovers"/>).
/// </summary>
public static class DiscardedFolders
{
    // "HotUpdateTemp" is moved aside as "HotUpdateTemp.discarded-<32 hex digits>", beside it.
    private const string Marker = ".discarded-";

    private static readonly Lock s_gate = new();
    private static readonly List<Task> s_deletions = [];

    /// <summary>
    /// Moves <paramref name="folder"/> aside and starts deleting it on a worker; false when it
    /// cannot be moved (it is in use, or the parent folder is read-only), and nothing changed.
    /// </summary>
    internal static bool TryMoveAsideAndDelete(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var aside = full + Marker + Guid.NewGuid().ToString("N");
        try
        {
            // A rename moves a link itself, never what it points to.
            Directory.Move(full, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        DeleteLater(aside);
        return true;
    }

    /// <summary>Starts deleting, on a worker, whatever earlier runs moved aside from <paramref name="folder"/>. Never raises.</summary>
    internal static void DeleteLeftovers(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var parent = Path.GetDirectoryName(full);
        if (parent is null || !Directory.Exists(parent))
        {
            return;
        }

        try
        {
            foreach (var leftover in Directory.EnumerateFileSystemEntries(parent, Path.GetFileName(full) + Marker + "*"))
            {
                DeleteLater(leftover);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Tried again at the next start.
        }
    }

    /// <summary>Completes when every deletion started so far has ended (tests, and programs that remove the data folder).</summary>
    public static Task WhenDeleted()
    {
        lock (s_gate)
        {
            s_deletions.RemoveAll(task => task.IsCompleted);
            return Task.WhenAll(s_deletions);
        }
    }

    /// <summary>
    /// Waits up to <paramref name="limit"/> for the deletions started so far: for a program that
    /// is about to exit, so that a normal quit leaves nothing aside. Whether they all ended.
    /// </summary>
    public static bool WaitBeforeExit(TimeSpan limit)
    {
        // Called after the last frame, when no frame is left to stall.
#pragma warning disable RS0030
        return WhenDeleted().Wait(limit);
#pragma warning restore RS0030
    }

    private static void DeleteLater(string aside)
    {
        var deletion = Task.Run(() => Delete(aside));
        lock (s_gate)
        {
            s_deletions.RemoveAll(task => task.IsCompleted);
            s_deletions.Add(deletion);
        }
    }

    private static void Delete(string aside)
    {
        try
        {
            // A link moved aside is removed itself; its target is not this program's to delete.
            if (new FileInfo(aside).LinkTarget is not null || File.Exists(aside))
            {
                File.Delete(aside);
            }
            else
            {
                Directory.Delete(aside, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // What is left is deleted at a later start.
        }
    }
}
