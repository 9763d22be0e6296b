using System.Diagnostics;

namespace Vellmark.Storage;

/// <summary>
/// A lock held on a lock file, shared or exclusive, through .NET's file locking: <c>flock</c> on
/// Linux and macOS (a shared lock for a file opened to read with others allowed to read, an
/// exclusive one for a file opened without sharing), share modes on Windows. The system releases
/// it when the process ends, however it ends, so a crash never leaves a folder locked. The lock
/// file stays in place; only the lock on it comes and goes. A symbolic link, a folder or a special
/// file in a lock file's place is removed and a plain lock file made instead, so none can hang a
/// start or steer its open. Any thread; an instance is disposed once.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private static readonly TimeSpan s_retryInterval = TimeSpan.FromMilliseconds(15);

    private FileStream? _stream;

    private DataFolderLock(string path, bool exclusive, FileStream stream)
    {
        Path = path;
        IsExclusive = exclusive;
        _stream = stream;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>Whether no other holder can have the lock meanwhile.</summary>
    public bool IsExclusive { get; }

    /// <summary>
    /// Takes the lock on <paramref name="path"/> (created when missing), trying again until
    /// <paramref name="wait"/> has passed. Null when another holder kept it that long.
    /// <paramref name="warn"/> hears, once, of anything that stood where the lock file belongs.
    /// </summary>
    /// <exception cref="IOException">The lock file cannot be created or opened (a read-only folder, for one).</exception>
    /// <exception cref="UnauthorizedAccessException">The lock file cannot be created or opened.</exception>
    public static DataFolderLock? TryAcquire(string path, bool exclusive, TimeSpan wait, Action<string>? warn = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var fullPath = System.IO.Path.GetFullPath(path);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            ReplaceWhatIsNotALockFile(fullPath, warn);

            try
            {
                // Readers share the file (a shared lock), a writer shares nothing (an exclusive one).
                var stream = new FileStream(fullPath, new FileStreamOptions
                {
                    Mode = FileMode.OpenOrCreate,
                    Access = exclusive ? FileAccess.ReadWrite : FileAccess.Read,
                    Share = exclusive ? FileShare.None : FileShare.Read,
                    BufferSize = 0,
                });
                return new DataFolderLock(fullPath, exclusive, stream);
            }
            catch (IOException ex) when (IsHeldElsewhere(ex, fullPath))
            {
                if (clock.Elapsed >= wait)
                {
                    return null;
                }

                Thread.Sleep(s_retryInterval);
            }
        }
    }

    /// <summary>Releases the lock.</summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }

    // A link, a folder or a special file (a FIFO would hang the open for ever) where the lock file
    // belongs is removed, itself and never what it points to, with one warning; the open then
    // creates a plain lock file in its place.
    private static void ReplaceWhatIsNotALockFile(string path, Action<string>? warn)
    {
        var kind = NoFollowFiles.Inspect(path);
        if (kind is NoFollowFiles.EntryKind.Missing or NoFollowFiles.EntryKind.Other)
        {
            return;
        }

        if (kind == NoFollowFiles.EntryKind.Directory)
        {
            Directory.Delete(path, recursive: true);
        }
        else
        {
            File.Delete(path);
        }

        warn?.Invoke($"The lock file '{path}' was {Describe(kind)}; it was removed and made afresh.");
    }

    private static string Describe(NoFollowFiles.EntryKind kind) => kind switch
    {
        NoFollowFiles.EntryKind.Link => "a symbolic link",
        NoFollowFiles.EntryKind.Directory => "a folder",
        _ => "a special file",
    };

    // A lock held by another process shows as a sharing violation on an existing file; every
    // other failure (a read-only folder, a missing folder) is the caller's to see.
    private static bool IsHeldElsewhere(IOException ex, string path) =>
        ex is not (FileNotFoundException or DirectoryNotFoundException or UnsafeFileException or PathTooLongException) && File.Exists(path);
}
