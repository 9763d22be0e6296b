using System.Runtime.InteropServices;

namespace Vellmark.Storage;

/// <summary>
/// Pushes file contents and folder entries down to the storage device, so that a commit written
/// after them survives a power loss as well as a crash. Writing, renaming or deleting only changes
/// the page cache; a marker that is meant to be written last must not reach the disk first.
/// </summary>
public static partial class DurableFiles
{
    /// <summary>Suffix of the temporary file that <see cref="ReplaceFile(string, string, Action{FileStream}, string?)"/> writes beside its target.</summary>
    public const string TemporarySuffix = ".tmp";

    private const int CopyBufferSize = 1024 * 1024;

    // open(2) flags: the same values on every Linux architecture .NET runs on, and on macOS for O_RDONLY.
    private const int ReadOnly = 0;
    private const int CloseOnExec = 0x80000;

    // EINVAL from fsync: the file system cannot flush folders (some network and FUSE file systems).
    private const int FolderFlushUnsupported = 22;

    /// <summary>Flushes a file's written data and its metadata to the device.</summary>
    /// <exception cref="IOException">The device reported a failure.</exception>
    public static void FlushFile(FileStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Flushes a folder's entries (files created, renamed or deleted in it) to the device. Windows
    /// cannot flush a folder; there the call does nothing. A file system that does not support
    /// flushing folders is left as it is too.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be opened or the device reported a failure.</exception>
    public static void FlushDirectory(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var fullPath = Path.GetFullPath(path);
        var descriptor = Open(fullPath, ReadOnly | (OperatingSystem.IsLinux() ? CloseOnExec : 0));
        if (descriptor < 0)
        {
            throw new IOException($"Cannot open folder '{fullPath}' to flush it: {Marshal.GetLastPInvokeErrorMessage()}");
        }

        try
        {
            if (FSync(descriptor) != 0)
            {
                var error = Marshal.GetLastPInvokeError();
                if (error != FolderFlushUnsupported)
                {
                    throw new IOException($"Cannot flush folder '{fullPath}': {Marshal.GetPInvokeErrorMessage(error)}");
                }
            }
        }
        finally
        {
            _ = Close(descriptor);
        }
    }

    /// <summary>
    /// Creates a folder with all missing parents and flushes the parent of each folder it created,
    /// so the new folders stay in place after a power loss. An existing folder costs one lookup.
    /// </summary>
    public static void CreateDirectory(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var missing = new List<string>();
        for (var current = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)); current is not null && !Directory.Exists(current); current = Path.GetDirectoryName(current))
        {
            missing.Add(current);
        }

        if (missing.Count == 0)
        {
            return;
        }

        Directory.CreateDirectory(missing[0]);
        foreach (var created in missing)
        {
            FlushDirectory(Path.GetDirectoryName(created)!);
        }
    }

    /// <summary>
    /// Copies <paramref name="source"/> over <paramref name="destination"/> (replacing it) and flushes
    /// the copy to the device before returning. The destination's folder must exist; it is not flushed.
    /// </summary>
    public static void CopyAndFlush(string source, string destination)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(source);
        ArgumentException.ThrowIfNullOrWhiteSpace(destination);
        using var input = new FileStream(source, new FileStreamOptions
        {
            Mode = FileMode.Open,
            Access = FileAccess.Read,
            Share = FileShare.Read,
            BufferSize = 0,
            Options = FileOptions.SequentialScan,
        });
        using var output = new FileStream(destination, new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
        });
        input.CopyTo(output, CopyBufferSize);
        FlushFile(output);
    }

    /// <summary>Writes <paramref name="bytes"/> to a new or truncated file and flushes it to the device.</summary>
    public static void WriteAllBytesAndFlush(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        output.Write(bytes);
        FlushFile(output);
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> durably: writes a new temporary file beside it
    /// (a stale one, or a link under that name, is removed, never written through), flushes it,
    /// renames it over the target and flushes the folder. Nothing between <paramref name="root"/>
    /// and the file may be a link. The one replace of preferences, the content tool's files and
    /// the stager's record. A crash leaves the old file or the new one.
    /// The folder must exist. On failure the temporary file is removed.
    /// </summary>
    /// <param name="root">The trusted folder the file lies below.</param>
    /// <param name="path">The file to replace.</param>
    /// <param name="write">Writes the new content.</param>
    /// <param name="temporaryPath">The temporary file, in the same folder; by default the path followed by <see cref="TemporarySuffix"/>.</param>
    public static void ReplaceFile(string root, string path, Action<FileStream> write, string? temporaryPath = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath)!;
        var temporary = temporaryPath is null ? fullPath + TemporarySuffix : Path.GetFullPath(temporaryPath);
        ContainedFiles.EnsureNoLinks(root, folder);
        try
        {
            ContainedFiles.DeleteFile(root, temporary);
            using (var output = ContainedFiles.CreateNew(root, temporary))
            {
                write(output);
                FlushFile(output);
            }

            // rename(2) replaces whatever entry has the name, a link included, without following it.
            File.Move(temporary, fullPath, overwrite: true);
            FlushDirectory(folder);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary><see cref="ReplaceFile(string, string, Action{FileStream}, string?)"/> with the file's whole content.</summary>
    public static void ReplaceFile(string root, string path, byte[] bytes, string? temporaryPath = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ReplaceFile(root, path, output => output.Write(bytes), temporaryPath);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The next replace removes a stale temporary file first.
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int descriptor);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int descriptor);
}
