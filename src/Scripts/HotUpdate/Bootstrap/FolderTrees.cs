/// <summary>
/// Deletes a folder with everything in it, its files across the cores. One by one, deleting the
/// staged copies of a large update took longer than the rest of its install (many disks trim each
/// freed block as a file goes), and the time is spent in the file system's unlink, which runs
/// side by side. Links are removed themselves and never followed; what the parallel pass leaves
/// (folders, links to folders, a file it could not delete) the one-by-one delete removes after it.
/// </summary>
internal static class FolderTrees
{
    // Below this many files, starting threads costs more than it saves.
    private const int FilesForParallelDelete = 64;

    // Unlinking waits on the file system more than on a core: up to 16 at once measured faster
    // than 8 (about 130 ms against 145 ms for 2000 files here; 340 to 480 ms one by one).
    private static int Degree => Math.Clamp(Environment.ProcessorCount, 1, 16);

    private static readonly EnumerationOptions s_everyEntry = new() { AttributesToSkip = 0, IgnoreInaccessible = true };

    /// <summary>Deletes <paramref name="folder"/> and everything below it; fails as <see cref="Directory.Delete(string, bool)"/> does.</summary>
    public static void Delete(string folder)
    {
        var root = new DirectoryInfo(folder);

        // A link in the folder's place is removed as a link: its target is not walked.
        if (root.LinkTarget is null)
        {
            var files = new List<string>();
            CollectFiles(root, files);
            if (files.Count >= FilesForParallelDelete)
            {
                Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = Degree }, TryDeleteFile);
            }
        }

        Directory.Delete(folder, recursive: true);
    }

    private static void CollectFiles(DirectoryInfo folder, List<string> files)
    {
        foreach (var entry in folder.EnumerateFileSystemInfos("*", s_everyEntry))
        {
            if ((entry.Attributes & FileAttributes.ReparsePoint) != 0)
            {
                // A link, to a file or a folder: left to the one-by-one delete, which removes the link.
                continue;
            }

            if (entry is DirectoryInfo child)
            {
                CollectFiles(child, files);
            }
            else
            {
                files.Add(entry.FullName);
            }
        }
    }

    private static void TryDeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the one-by-one delete, which reports it.
        }
    }
}
