using Vellmark.Content;
using Vellmark.Storage;

public static partial class HotUpdateManifestValidator
{
    /// <summary>
    /// Whether the file at <paramref name="path"/> is the one <paramref name="file"/> describes: same
    /// length, then same MD5 digest (compared ignoring case). A file of another length is not read.
    /// A missing, unreadable or access-denied file answers false.
    /// </summary>
    /// <param name="path">Full file-system path.</param>
    /// <param name="file">The manifest entry.</param>
    public static bool IsFileValid(string path, UpdateFileInfo? file) =>
        !string.IsNullOrWhiteSpace(path) && IsFileValid(Path.GetDirectoryName(Path.GetFullPath(path))!, path, file);

    /// <summary>
    /// As <see cref="IsFileValid(string, UpdateFileInfo?)"/> for a file below <paramref name="root"/>:
    /// false as well when a symbolic link lies on the way or the file is not a regular file.
    /// </summary>
    internal static bool IsFileValid(string root, string path, UpdateFileInfo? file, CheckedFolders? checkedFolders = null) =>
        IsFileValid(root, path, file, checkedFolders, out _);

    /// <summary>
    /// As <see cref="IsFileValid(string, string, UpdateFileInfo?, CheckedFolders?)"/>, and the file's
    /// identity when it is valid and did not change while it was read (null otherwise, or where no
    /// identity is known): the identity of the very bytes checked.
    /// </summary>
    internal static bool IsFileValid(string root, string path, UpdateFileInfo? file, CheckedFolders? checkedFolders, out FileIdentity? identity) =>
        SameFile.OnDisk(root, path, file, checkedFolders, out identity);

    /// <summary>
    /// As <see cref="IsFileValid(string, string, UpdateFileInfo?, CheckedFolders?, out FileIdentity?)"/>
    /// for the file <paramref name="name"/> in a folder held open by handle, so a folder swapped for
    /// a link meanwhile is not read through.
    /// </summary>
    internal static bool IsFileValid(FolderHandle folder, string name, UpdateFileInfo? file, out FileIdentity? identity)
    {
        identity = null;
        if (file is null)
        {
            return false;
        }

        try
        {
            using var stream = folder.OpenRead(name);
            return SameFile.Opened(stream, file, out identity);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Whether <paramref name="bytes"/> are what <paramref name="file"/> describes: same length and MD5 digest.</summary>
    internal static bool IsContentValid(ReadOnlySpan<byte> bytes, UpdateFileInfo? file) => SameFile.Bytes(bytes, file);

    /// <summary>
    /// The entries of <paramref name="installed"/> whose packaged copy is absent or differs in size
    /// or digest, in the installed manifest's order. The entries are the installed records themselves.
    /// </summary>
    /// <param name="packaged">The packaged manifest, validated.</param>
    /// <param name="installed">The installed manifest, validated.</param>
    /// <exception cref="InvalidDataException">A manifest or its file list is absent.</exception>
    public static List<UpdateFileInfo> GetInstalledOverrideFiles(ManifestInfo? packaged, ManifestInfo? installed)
    {
        if (packaged?.files is null)
        {
            throw new InvalidDataException("Packaged manifest files are required to resolve installed overrides.");
        }

        if (installed?.files is null)
        {
            throw new InvalidDataException("Installed manifest files are required to resolve installed overrides.");
        }

        var packagedByPath = new Dictionary<string, UpdateFileInfo>(StringComparer.Ordinal);
        foreach (var entry in packaged.files)
        {
            packagedByPath.TryAdd(HotUpdatePaths.NormalizeRelativePath(entry.path), entry);
        }

        var overrides = new List<UpdateFileInfo>();
        foreach (var entry in installed.files)
        {
            var path = HotUpdatePaths.NormalizeRelativePath(entry.path);
            var current = packagedByPath.TryGetValue(path, out var packagedEntry) && SameFile.Entries(packagedEntry, entry);
            if (!current)
            {
                overrides.Add(entry);
            }
        }

        return overrides;
    }
}
