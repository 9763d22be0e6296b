using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

/// <summary>
/// Empties or deletes a folder, its files across the cores. One by one, deleting the staged copies
/// of a large update took longer than the rest of its install (many disks trim each freed block as
/// a file goes), and the time is spent in the file system's unlink, which runs side by side. Links
/// are removed themselves and never followed. Every file goes before any folder, and the folders go
/// deepest first, each only once it is empty: work stopped at any point leaves a tree that the same
/// call, run again, finishes.
/// </summary>
internal static class FolderTrees
{
    // Below this many files, starting threads costs more than it saves.
    private const int FilesForParallelDelete = 64;

    // Unlinking waits on the file system more than on a core: up to 16 at once measured faster
    // than 8 (about 130 ms against 145 ms for 2000 files here; 340 to 480 ms one by one).
    private static int Degree => Math.Clamp(Environment.ProcessorCount, 1, 16);

    private static readonly EnumerationOptions s_everyEntry = new() { AttributesToSkip = 0, IgnoreInaccessible = false };

    /// <summary>Deletes <paramref name="folder"/> and everything below it; fails as <see cref="Directory.Delete(string, bool)"/> does.</summary>
    public static void Delete(string folder)
    {
        // A link in the folder's place is removed as a link: its target is not walked.
        if (new DirectoryInfo(folder).LinkTarget is null)
        {
            Empty(folder, static _ => false);
        }

        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Deletes everything below <paramref name="folder"/> but the regular files whose name
    /// <paramref name="keepFile"/> accepts and the folders that hold them; the folder itself stays.
    /// Every entry is tried; the first failure is raised at the end.
    /// </summary>
    /// <param name="folder">A real folder, not a link.</param>
    /// <param name="keepFile">Given a file's name, true to keep the file.</param>
    /// <param name="removingFolder">Told each folder's full path just before it is removed.</param>
    public static void Empty(string folder, Func<string, bool> keepFile, Action<string>? removingFolder = null)
    {
        var files = new List<string>();
        var links = new List<FileSystemInfo>();
        var folders = new List<string>();
        var failures = new ConcurrentQueue<Exception>();
        Collect(new DirectoryInfo(folder), keepFile, files, links, folders, failures);

        if (files.Count >= FilesForParallelDelete)
        {
            Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = Degree }, path => Try(() => File.Delete(path), failures));
        }
        else
        {
            files.ForEach(path => Try(() => File.Delete(path), failures));
        }

        // A link to a folder goes as a folder entry, a link to a file as a file: neither is followed.
        links.ForEach(link => Try(link is DirectoryInfo ? () => Directory.Delete(link.FullName) : () => File.Delete(link.FullName), failures));

        foreach (var child in folders)
        {
            Try(
                () =>
                {
                    if (!Directory.EnumerateFileSystemEntries(child, "*", s_everyEntry).Any())
                    {
                        removingFolder?.Invoke(child);
                        Directory.Delete(child);
                    }
                },
                failures);
        }

        if (failures.TryDequeue(out var first))
        {
            ExceptionDispatchInfo.Throw(first);
        }
    }

    // Files, links and the folders below the first one, each folder after everything in it.
    private static void Collect(DirectoryInfo folder, Func<string, bool> keepFile, List<string> files, List<FileSystemInfo> links, List<string> folders, ConcurrentQueue<Exception> failures)
    {
        FileSystemInfo[] entries;
        try
        {
            // In name order, so the folders go in the same order on every file system.
            entries = [.. folder.EnumerateFileSystemInfos("*", s_everyEntry).OrderBy(entry => entry.Name, StringComparer.Ordinal)];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failures.Enqueue(ex);
            return;
        }

        foreach (var entry in entries)
        {
            if ((entry.Attributes & FileAttributes.ReparsePoint) != 0)
            {
                links.Add(entry);
            }
            else if (entry is DirectoryInfo child)
            {
                Collect(child, keepFile, files, links, folders, failures);
                folders.Add(child.FullName);
            }
            else if (!keepFile(entry.Name))
            {
                files.Add(entry.FullName);
            }
        }
    }

    private static void Try(Action delete, ConcurrentQueue<Exception> failures)
    {
        try
        {
            delete();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failures.Enqueue(ex);
        }
    }
}
