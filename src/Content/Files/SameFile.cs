using System.Buffers;
using System.Security.Cryptography;
using Vellmark.Storage;

namespace Vellmark.Content;

/// <summary>
/// Whether a file is the one a manifest entry describes: the same length, then the same digest
/// (MD5 for manifests, SHA-256 or SHA-512 for signed targets), hexadecimal digits compared
/// ignoring case. Every such question of the client, the update client and the tool is asked here.
/// </summary>
public static class SameFile
{
    // Large sequential reads keep the digest at the speed of the hash itself; 4 KiB reads cost
    // about a seventh more.
    private const int HashReadChunkSize = 1024 * 1024;

    /// <summary>Whether two hexadecimal digests are the same, ignoring case.</summary>
    public static bool Digests(string? digest, string? expected) =>
        string.Equals(digest, expected, StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether two entries describe the same file: same length and MD5; two absent entries are the same, one is not.</summary>
    public static bool Entries(UpdateFileInfo? left, UpdateFileInfo? right) =>
        ReferenceEquals(left, right)
        || (left is not null && right is not null && left.size == right.size && Digests(left.hash, right.hash));

    /// <summary>Whether a file of <paramref name="length"/> bytes with the MD5 <paramref name="md5"/> is <paramref name="entry"/>.</summary>
    public static bool Listed(long length, string? md5, UpdateFileInfo entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return length == entry.size && Digests(md5, entry.hash);
    }

    /// <summary>Whether <paramref name="bytes"/> are what <paramref name="file"/> describes: same length and MD5 digest.</summary>
    public static bool Bytes(ReadOnlySpan<byte> bytes, UpdateFileInfo? file)
    {
        if (file is null || bytes.Length != file.size)
        {
            return false;
        }

        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(bytes, digest);
        return Digests(Convert.ToHexString(digest), file.hash);
    }

    /// <summary>
    /// Whether the file at <paramref name="path"/> below <paramref name="root"/> is the one
    /// <paramref name="file"/> describes: same length, then same MD5 digest. A file of another length
    /// is not read. A missing, unreadable or access-denied file, a symbolic link on the way or a file
    /// that is not a regular file answers false. <paramref name="identity"/> is the file's identity
    /// when it is the file and did not change while it was read (null otherwise, or where no identity
    /// is known): the identity of the very bytes checked.
    /// </summary>
    public static bool OnDisk(string root, string path, UpdateFileInfo? file, CheckedFolders? checkedFolders, out FileIdentity? identity)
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
            return Opened(stream, file, out identity);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// As <see cref="OnDisk"/> for a file already open, read from its start: whoever opened it
    /// (relative to a folder held open, for one) answers for how it was reached.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static bool Opened(FileStream stream, UpdateFileInfo file, out FileIdentity? identity)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(file);
        identity = null;
        var before = FileIdentity.Of(stream.SafeFileHandle);
        var valid = stream.Length == file.size
            && Digests(ComputeMd5Hex(stream, file.size), file.hash);
        if (valid && before is not null && FileIdentity.Of(stream.SafeFileHandle) == before)
        {
            identity = before;
        }

        return valid;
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
