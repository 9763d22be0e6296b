namespace Vellmark.Storage;

/// <summary>
/// Puts a finished file in place of another below a trusted folder: nothing between the folder
/// and either file may be a link, and rename(2) replaces whatever entry has the destination's
/// name, a link included, without following it. Whoever needs the rename to survive a power cut
/// flushes the folder afterwards (<see cref="DurableFiles.FlushDirectory"/>).
/// </summary>
public static class FileRenames
{
    /// <summary>Renames <paramref name="source"/> over <paramref name="destination"/>, both below <paramref name="root"/>.</summary>
    /// <exception cref="UnsafeFileException">A link lies between <paramref name="root"/> and either file.</exception>
    public static void ReplaceWith(string root, string source, string destination, CheckedFolders? checkedFolders = null)
    {
        ContainedFiles.EnsureNoLinks(root, Path.GetDirectoryName(Path.GetFullPath(source))!, checkedFolders);
        ContainedFiles.EnsureNoLinks(root, Path.GetDirectoryName(Path.GetFullPath(destination))!, checkedFolders);
        File.Move(source, destination, overwrite: true);
    }
}
