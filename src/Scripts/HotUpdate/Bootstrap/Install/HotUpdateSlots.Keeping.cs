using Vellmark.Storage;

// Building the last good set: its folders are created and its files linked relative to folders
// held open from the data folder down (FolderTree), so a folder of either set swapped for a link
// meanwhile is never written through, and a set whose folders moved is not kept.
public static partial class HotUpdateSlots
{
    // Every regular file below source gets a second name below destination, each folder flushed
    // once its entries are in; links are not followed.
    private static void KeepTree(string dataFolder, string source, string destination)
    {
        using var folders = FolderTree.Open(dataFolder);
        LinkTree(folders, source, destination);
        folders.EnsureInPlace();
    }

    private static void LinkTree(FolderTree folders, string source, string destination)
    {
        var from = folders.TryOpenFolder(source) ?? throw new DirectoryNotFoundException("Folder not found: " + source);
        var to = folders.CreateFolder(destination);
        foreach (var entry in new DirectoryInfo(source).EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget is not null)
            {
                continue;
            }

            if (entry is DirectoryInfo)
            {
                LinkTree(folders, Path.Join(source, entry.Name), Path.Join(destination, entry.Name));
            }
            else if (entry is FileInfo)
            {
                from.LinkOrCopy(entry.Name, to, entry.Name);
            }
        }

        to.Flush();
    }
}
