/*
 * Reads, replaces and deletes kept files by path with no state between calls, so one shared
 * instance can serve every store that is given no other access.
 */
using Vellmark.Releases.Client;
using Vellmark.Storage;

namespace Vellmark.Releases.Storage;

/// <summary>Kept files through the runtime's own file calls: for tools and tests whose folder no one else writes.</summary>
internal sealed class PlainKeptFiles : IKeptFiles
{
    public static PlainKeptFiles Instance { get; } = new();

    public byte[]? Read(string path, long maxLength)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            return BoundedReads.TryReadToEnd(input, maxLength)
                ?? throw new RepositoryException(ReleaseFailure.TooLong, $"The trusted {Path.GetFileName(path)} is longer than its limit of {maxLength} bytes.");
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // The file or its folder vanished between the check and the open, which counts as
            // absent too.
            return null;
        }
    }

    public void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        // Without GetFullPath, a bare name such as root.json would give an empty folder name.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        DurableFiles.CreateDirectory(folder);
        DurableFiles.ReplaceFile(folder, path, bytes.ToArray());
    }

    public void Delete(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        File.Delete(path);
        // The removal changes the folder's entries, so the folder is flushed to keep a crash from
        // bringing the file back.
        DurableFiles.FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }
}
