using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vellmark.Storage;

/// <summary>
/// What tells one state of a regular file from any later one without reading it: its device and
/// inode, its size, and its modification and change times in nanoseconds. Any write, truncation,
/// rename over it or change of its links gives the file another change time, which no program can
/// set back, so an equal identity means the bytes are those of the moment it was taken. Linux only
/// (statx(2)); elsewhere no identity is known and callers read the file instead.
/// </summary>
public readonly partial record struct FileIdentity(ulong Device, ulong Inode, long Size, long ModifiedNanoseconds, long ChangedNanoseconds)
{
    // statx(2): type, mtime, ctime, inode and size. The layout is the same on every Linux architecture.
    private const uint Wanted = 0x1 | 0x40 | 0x80 | 0x100 | 0x200;
    private const int BufferSize = 256;
    private const int EmptyPath = 0x1000;
    private const int NoFollowLast = 0x100;
    private const int CurrentFolder = -100;
    private const int FileTypeMask = 0xF000;
    private const int RegularFileType = 0x8000;

    /// <summary>The identity of the regular file at <paramref name="path"/>, the last part not followed; null for anything else or where it cannot be told.</summary>
    public static FileIdentity? Of(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        Span<byte> buffer = stackalloc byte[BufferSize];
        return Native.StatxAt(CurrentFolder, path, NoFollowLast, Wanted, ref MemoryMarshal.GetReference(buffer)) == 0 ? FromBuffer(buffer) : null;
    }

    /// <summary>The identity of the regular file open as <paramref name="handle"/>; null where it cannot be told.</summary>
    public static FileIdentity? Of(SafeFileHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        Span<byte> buffer = stackalloc byte[BufferSize];
        return Native.Statx(handle, string.Empty, EmptyPath, Wanted, ref MemoryMarshal.GetReference(buffer)) == 0 ? FromBuffer(buffer) : null;
    }

    private static FileIdentity? FromBuffer(ReadOnlySpan<byte> buffer)
    {
        var mask = BinaryPrimitives.ReadUInt32LittleEndian(buffer);
        var mode = BinaryPrimitives.ReadUInt16LittleEndian(buffer[28..]);
        if ((mask & Wanted) != Wanted || (mode & FileTypeMask) != RegularFileType)
        {
            return null;
        }

        var device = ((ulong)BinaryPrimitives.ReadUInt32LittleEndian(buffer[136..]) << 32) | BinaryPrimitives.ReadUInt32LittleEndian(buffer[140..]);
        return new FileIdentity(
            device,
            BinaryPrimitives.ReadUInt64LittleEndian(buffer[32..]),
            (long)BinaryPrimitives.ReadUInt64LittleEndian(buffer[40..]),
            Nanoseconds(buffer[112..]),
            Nanoseconds(buffer[96..]));
    }

    private static long Nanoseconds(ReadOnlySpan<byte> timestamp) =>
        (BinaryPrimitives.ReadInt64LittleEndian(timestamp) * 1_000_000_000L) + BinaryPrimitives.ReadUInt32LittleEndian(timestamp[8..]);

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Statx(SafeFileHandle descriptor, string path, int flags, uint mask, ref byte buffer);

        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int StatxAt(int folder, string path, int flags, uint mask, ref byte buffer);
    }
}
