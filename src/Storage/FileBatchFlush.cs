using System.Runtime.InteropServices;

namespace Vellmark.Storage;

/// <summary>
/// Makes many files written below one root durable together, in place of one flush per file as it
/// is written. On Linux one <c>syncfs(2)</c> of the root's file system covers them all: the root is
/// opened when the batch begins, so a write-back failure of any file written afterwards is reported
/// by the flush. Elsewhere, or when the file system cannot be flushed that way, each file is
/// flushed on its own (<see cref="FlushesEachFile"/> tells the writer to do it as it writes).
/// Folder entries are the caller's to flush afterwards (<see cref="DurableFiles.FlushDirectory"/>).
/// </summary>
public sealed partial class FileBatchFlush : IDisposable
{
    // open(2) flags on Linux: O_RDONLY | O_DIRECTORY | O_CLOEXEC.
    private const int DirectoryReadOnly = 0x10000 | 0x80000;

    // syncfs failures that say "not this way" rather than "the device failed".
    private const int NotPermitted = 1;
    private const int NotImplemented = 38;

    private readonly List<string> _written = [];
    private int _descriptor;

    private FileBatchFlush(int descriptor)
    {
        _descriptor = descriptor;
    }

    /// <summary>Whether each file must be flushed as it is written, because the batch cannot cover it.</summary>
    public bool FlushesEachFile => _descriptor < 0;

    /// <summary>Begins a batch for files about to be written below <paramref name="root"/>, which must exist.</summary>
    /// <exception cref="IOException">The root cannot be opened.</exception>
    public static FileBatchFlush Begin(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        if (!OperatingSystem.IsLinux())
        {
            return new FileBatchFlush(-1);
        }

        var fullPath = Path.GetFullPath(root);
        var descriptor = Open(fullPath, DirectoryReadOnly);
        return descriptor >= 0
            ? new FileBatchFlush(descriptor)
            : throw new IOException($"Cannot open folder '{fullPath}' to flush files below it: {Marshal.GetLastPInvokeErrorMessage()}");
    }

    /// <summary>Notes a file written (and closed) since the batch began.</summary>
    public void Add(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _written.Add(path);
    }

    /// <summary>
    /// Flushes every file noted with <see cref="Add"/> to the device. Where the file system refuses
    /// a flush of itself, each file is opened again and flushed, across the cores.
    /// </summary>
    /// <exception cref="IOException">The device reported a failure.</exception>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_descriptor == int.MinValue, this);
        if (FlushesEachFile || _written.Count == 0)
        {
            return;
        }

        if (SyncFs(_descriptor) == 0)
        {
            return;
        }

        var error = Marshal.GetLastPInvokeError();
        if (error is not (NotPermitted or NotImplemented))
        {
            throw new IOException("Cannot flush the files written below the install root: " + Marshal.GetPInvokeErrorMessage(error));
        }

        Parallel.ForEach(_written, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 8) }, path =>
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            DurableFiles.FlushFile(stream);
        });
    }

    /// <summary>Closes the root's descriptor.</summary>
    public void Dispose()
    {
        if (_descriptor >= 0)
        {
            _ = Close(_descriptor);
        }

        _descriptor = int.MinValue;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static partial int SyncFs(int descriptor);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int descriptor);
}
