using System.Buffers;
using System.Security.Cryptography;
using Vellmark.Storage;

public static partial class HotUpdateManifestValidator
{
    // Large sequential reads keep the digest at the speed of the hash itself; 4 KiB reads cost
    // about a seventh more.
    private const int HashReadChunkSize = 1024 * 1024;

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
    internal static bool IsFileValid(string root, string path, UpdateFileInfo? file, CheckedFolders? checkedFolders, out FileIdentity? identity)
    {
        identity = null;
        if (file is null)
        {
            return false;
        }

        // A missing file fails the open below; a separate look first would only repeat it.
        try
        {
            using var stream = ContainedFiles.OpenRead(root, path, checkedFolders);
            return IsStreamValid(stream, file, out identity);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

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
            return IsStreamValid(stream, file, out identity);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static bool IsStreamValid(FileStream stream, UpdateFileInfo file, out FileIdentity? identity)
    {
        identity = null;
        var before = FileIdentity.Of(stream.SafeFileHandle);
        var valid = stream.Length == file.size
            && string.Equals(ComputeMd5Hex(stream, file.size), file.hash, StringComparison.OrdinalIgnoreCase);
        if (valid && before is not null && FileIdentity.Of(stream.SafeFileHandle) == before)
        {
            identity = before;
        }

        return valid;
    }

    /// <summary>Whether <paramref name="bytes"/> are what <paramref name="file"/> describes: same length and MD5 digest.</summary>
    internal static bool IsContentValid(ReadOnlySpan<byte> bytes, UpdateFileInfo? file)
    {
        if (file is null || bytes.Length != file.size)
        {
            return false;
        }

        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(bytes, digest);
        return string.Equals(Convert.ToHexString(digest), file.hash, StringComparison.OrdinalIgnoreCase);
    }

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
            var current = packagedByPath.TryGetValue(path, out var packagedEntry)
                && packagedEntry.size == entry.size
                && string.Equals(packagedEntry.hash, entry.hash, StringComparison.OrdinalIgnoreCase);
            if (!current)
            {
                overrides.Add(entry);
            }
        }

        return overrides;
    }

    // The stream is unbuffered and the chunks are large: a second buffer would only copy.
    private static string ComputeMd5Hex(Stream stream, long expectedLength)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(expectedLength, 1, HashReadChunkSize));
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                md5.AppendData(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        md5.GetHashAndReset(digest);
        return Convert.ToHexString(digest);
    }
}
