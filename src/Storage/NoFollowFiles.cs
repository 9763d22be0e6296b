using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vellmark.Storage;

/// <summary>
/// Opens files without following a symbolic link in the last part of the path and reads only
/// regular files. On Unix the file is opened with O_NOFOLLOW and O_NONBLOCK (a FIFO cannot hang
/// the open) and its type is taken from the open handle, so a file swapped for a link or a device
/// between a check and the open is still refused. Elsewhere the attributes are checked before a
/// normal open. The trace file's library compiles this same file, so it exists once.
/// </summary>
public static partial class NoFollowFiles
{
    // statx(2): the type and size of an open descriptor. Its layout is the same on every Linux architecture.
    private const int EmptyPath = 0x1000;
    private const uint TypeAndSize = 0x1 | 0x200;
    private const int StatxBufferSize = 256;
    private const int StatxModeOffset = 28;
    private const int FileTypeMask = 0xF000;
    private const int RegularFileType = 0x8000;
    private const int DirectoryFileType = 0x4000;
    private const int LinkFileType = 0xA000;
    private const int CurrentFolder = -100;
    private const int NoFollowLast = 0x100;

    private const int LockShared = 1;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    private const int NoSuchFile = 2;
    private const int AlreadyExists = 17;
    private const int NotAFolder = 20;

    private static readonly OpenFlags s_flags = OpenFlags.ForThisPlatform();

    /// <summary>How an open ended.</summary>
    public enum Outcome
    {
        /// <summary>The file is open.</summary>
        Opened,

        /// <summary>Nothing has the name.</summary>
        Missing,

        /// <summary>An exclusive create found the name taken.</summary>
        NameTaken,

        /// <summary>The name is a symbolic link (or another reparse point).</summary>
        Link,

        /// <summary>The name is a folder or a special file.</summary>
        NotRegularFile,

        /// <summary>The open failed for another reason, given with it.</summary>
        Failed,
    }

    /// <summary>Opens an existing regular file for reading; null with the reason otherwise.</summary>
    public static FileStream? TryOpenRead(string path, out Outcome outcome, out string? error) =>
        TryOpen(path, s_flags.ReadOnly, FileAccess.Read, out outcome, out error);

    /// <summary>Opens an existing regular file for writing; null with the reason otherwise.</summary>
    public static FileStream? TryOpenWrite(string path, out Outcome outcome, out string? error) =>
        TryOpen(path, s_flags.WriteOnly, FileAccess.Write, out outcome, out error);

    /// <summary>Creates a new file for writing; null when any entry, a link included, already has the name.</summary>
    public static FileStream? TryCreateNew(string path, out Outcome outcome, out string? error) =>
        TryOpen(path, s_flags.WriteOnly | s_flags.Create | s_flags.Exclusive, FileAccess.Write, out outcome, out error);

    /// <summary>
    /// Opens or creates a file for writing that others may read while it is written: an exclusive
    /// lock on the sidecar file <paramref name="lockPath"/> marks the name as taken, and the file
    /// itself is held only with the shared lock that .NET's readers take too, so a reader in this
    /// process or another opens it, while a program that holds the file exclusively keeps it from
    /// this one. The file is emptied once both are held. Null when either name is a link or a
    /// special file, another writer holds the sidecar, or a file cannot be opened: the caller
    /// moves on to another name. The sidecar stays on disk: removing it would let two writers lock
    /// two different files of one name.
    /// </summary>
    /// <returns>The file, and the sidecar to keep open for as long as the file is written.</returns>
    public static (FileStream File, FileStream Lock)? TryOpenForSharedWriting(string path, string lockPath)
    {
        var sidecar = TryOpenLocked(lockPath, LockExclusive, FileShare.None);
        if (sidecar is null)
        {
            return null;
        }

        var file = TryOpenLocked(path, LockShared, FileShare.ReadWrite | FileShare.Delete);
        if (file is null)
        {
            sidecar.Dispose();
            return null;
        }

        file.SetLength(0);
        return (file, sidecar);
    }

    /// <summary>What the entry at a path is, the last part of the path not followed.</summary>
    public enum EntryKind
    {
        /// <summary>Nothing has the name.</summary>
        Missing,

        /// <summary>A symbolic link (or another reparse point).</summary>
        Link,

        /// <summary>A folder.</summary>
        Directory,

        /// <summary>A regular file, or anything not told apart from one.</summary>
        Other,

        /// <summary>A FIFO, a device or a socket (told apart on Linux only; elsewhere it reads as <see cref="Other"/>).</summary>
        Special,
    }

    /// <summary>Whether the entry at <paramref name="path"/> is itself a symbolic link (or another reparse point); false when nothing is there.</summary>
    public static bool IsLink(string path) => Inspect(path) == EntryKind.Link;

    /// <summary>
    /// The kind of the entry at <paramref name="path"/>, a link itself and not what it points to.
    /// On Linux one statx(2) that does not follow the last part answers it; elsewhere, or when that
    /// call fails for another reason than a missing entry, the runtime's file information does.
    /// </summary>
    public static EntryKind Inspect(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            Span<byte> buffer = stackalloc byte[StatxBufferSize];
            if (StatxAt(CurrentFolder, path, NoFollowLast, TypeAndSize, ref MemoryMarshal.GetReference(buffer)) == 0)
            {
                var mode = BitConverter.ToUInt16(buffer.Slice(StatxModeOffset, sizeof(ushort))) & FileTypeMask;
                return mode switch
                {
                    LinkFileType => EntryKind.Link,
                    DirectoryFileType => EntryKind.Directory,
                    RegularFileType => EntryKind.Other,
                    _ => EntryKind.Special,
                };
            }

            var code = Marshal.GetLastPInvokeError();
            if (code is NoSuchFile or NotAFolder)
            {
                return EntryKind.Missing;
            }
        }

        return InspectManaged(path);
    }

    private static EntryKind InspectManaged(string path)
    {
        if (IsLinkManaged(path))
        {
            return EntryKind.Link;
        }

        return Directory.Exists(path) ? EntryKind.Directory : File.Exists(path) ? EntryKind.Other : EntryKind.Missing;
    }

    private static bool IsLinkManaged(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.LinkTarget is not null
                || ((info.Exists || Directory.Exists(path)) && (info.Attributes & FileAttributes.ReparsePoint) != 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static SafeFileHandle? Open(string path, int flags, out int error)
    {
        error = 0;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return OpenManaged(path, flags, out error);
        }

        var descriptor = OpenNative(path, flags | s_flags.NoFollow | s_flags.NonBlocking | s_flags.CloseOnExec, 0x1B6);
        if (descriptor < 0)
        {
            error = Marshal.GetLastPInvokeError();
            return null;
        }

        return new SafeFileHandle(descriptor, ownsHandle: true);
    }

    private static FileStream? TryOpen(string path, int flags, FileAccess access, out Outcome outcome, out string? error)
    {
        var handle = Open(path, flags, out var code);
        if (handle is null)
        {
            (outcome, error) = code switch
            {
                NoSuchFile => (Outcome.Missing, "File not found: " + path),
                AlreadyExists when IsLink(path) => (Outcome.Link, $"'{path}' is a symbolic link, which is not followed."),
                AlreadyExists => (Outcome.NameTaken, $"'{path}' already exists."),
                _ when code == s_flags.LinkRefused => (Outcome.Link, $"'{path}' is a symbolic link, which is not followed."),
                _ => (Outcome.Failed, $"Cannot open '{path}': {Marshal.GetPInvokeErrorMessage(code)}"),
            };
            return null;
        }

        if (!IsRegularFile(handle))
        {
            handle.Dispose();
            (outcome, error) = (Outcome.NotRegularFile, $"'{path}' is not a regular file.");
            return null;
        }

        // The lock .NET's own streams take, so a file that another program holds exclusively stays
        // closed to this one as well: shared to read, exclusive to write.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            var operation = (access == FileAccess.Read ? LockShared : LockExclusive) | LockNonBlocking;
            if (Flock(handle, operation) != 0)
            {
                var lockError = Marshal.GetLastPInvokeError();
                handle.Dispose();
                (outcome, error) = (Outcome.Failed, $"'{path}' is in use by another process: {Marshal.GetPInvokeErrorMessage(lockError)}");
                return null;
            }
        }

        (outcome, error) = (Outcome.Opened, null);
        return OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() ? new LockedFileStream(handle, access) : new FileStream(handle, access, bufferSize: 0);
    }

    private static bool IsRegularFile(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Without statx the type is not known from the handle; the caller's size cap and the
            // non-blocking open keep a device or a FIFO from doing harm.
            return true;
        }

        Span<byte> buffer = stackalloc byte[StatxBufferSize];
        if (Statx(handle, string.Empty, EmptyPath, TypeAndSize, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            return false;
        }

        var mode = BitConverter.ToUInt16(buffer.Slice(StatxModeOffset, sizeof(ushort)));
        return (mode & FileTypeMask) == RegularFileType;
    }

    private static SafeFileHandle? OpenManaged(string path, int flags, out int error)
    {
        error = 0;
        if (IsLink(path))
        {
            error = s_flags.LinkRefused;
            return null;
        }

        var write = (flags & s_flags.WriteOnly) != 0;
        var mode = (flags & s_flags.Exclusive) != 0 ? FileMode.CreateNew : (flags & s_flags.Create) != 0 ? FileMode.OpenOrCreate : FileMode.Open;
        try
        {
            return File.OpenHandle(path, mode, write ? FileAccess.Write : FileAccess.Read, write ? FileShare.Read : FileShare.ReadWrite | FileShare.Delete);
        }
        catch (FileNotFoundException)
        {
            error = NoSuchFile;
            return null;
        }
        catch (IOException) when (File.Exists(path) && mode == FileMode.CreateNew)
        {
            error = AlreadyExists;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.HResult;
            return null;
        }
    }

    // Opens or creates a regular file for writing under a non-blocking lock; elsewhere than on
    // Linux and macOS a share mode stands in for the lock.
    private static FileStream? TryOpenLocked(string path, int lockKind, FileShare share)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            if (IsLink(path))
            {
                return null;
            }

            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, share);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        var handle = Open(path, s_flags.WriteOnly | s_flags.Create, out _);
        if (handle is null)
        {
            return null;
        }

        if (!IsRegularFile(handle) || Flock(handle, lockKind | LockNonBlocking) != 0)
        {
            handle.Dispose();
            return null;
        }

        return new LockedFileStream(handle, FileAccess.Write);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenNative(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(SafeFileHandle descriptor, string path, int flags, uint mask, ref byte buffer);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatxAt(int folder, string path, int flags, uint mask, ref byte buffer);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(SafeFileHandle descriptor, int operation);

    /// <summary>The open(2) flag values, which differ between systems and, on Linux, between architectures.</summary>
    private sealed record OpenFlags(int ReadOnly, int WriteOnly, int Create, int Exclusive, int NoFollow, int NonBlocking, int CloseOnExec, int LinkRefused)
    {
        public static OpenFlags ForThisPlatform()
        {
            if (OperatingSystem.IsMacOS())
            {
                return new OpenFlags(0, 0x1, 0x200, 0x800, 0x100, 0x4, 0x1000000, LinkRefused: 62);
            }

            var noFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
            return new OpenFlags(0, 0x1, 0x40, 0x80, noFollow, 0x800, 0x80000, LinkRefused: 40);
        }
    }
}
