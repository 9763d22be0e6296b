using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vellmark.Storage;

/// <summary>
/// The type, device and inode of an open file or of an entry in an open folder, the entry itself
/// and not what a link points to: statx(2) on Linux, fstat(2) and fstatat(2) on macOS.
/// </summary>
internal readonly partial record struct FolderStat(int Type, ulong Device, ulong Inode)
{
    private const int FileTypeMask = 0xF000;
    private const int RegularFileType = 0x8000;
    private const int FolderType = 0x4000;
    private const int LinkType = 0xA000;

    // statx(2): type and inode; the layout is the same on every Linux architecture.
    private const uint Wanted = 0x1 | 0x100;
    private const int EmptyPath = 0x1000;
    private const int BufferSize = 256;

    public bool IsRegularFile => Type == RegularFileType;

    public bool IsFolder => Type == FolderType;

    public bool IsLink => Type == LinkType;

    /// <summary>What <paramref name="handle"/> holds open; null when it cannot be told.</summary>
    public static FolderStat? Of(SafeFileHandle handle)
    {
        Span<byte> buffer = stackalloc byte[BufferSize];
        ref var start = ref MemoryMarshal.GetReference(buffer);
        if (OperatingSystem.IsLinux())
        {
            return Native.Statx(handle, string.Empty, EmptyPath, Wanted, ref start) == 0 ? FromStatx(buffer) : null;
        }

        var result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? Native.FStatIntel(handle, ref start) : Native.FStat(handle, ref start);
        return result == 0 ? FromStat(buffer) : null;
    }

    /// <summary>The entry <paramref name="name"/> of the open folder <paramref name="folder"/>, not followed; null when there is none.</summary>
    public static FolderStat? OfEntry(SafeFileHandle folder, string name)
    {
        Span<byte> buffer = stackalloc byte[BufferSize];
        ref var start = ref MemoryMarshal.GetReference(buffer);
        var noFollow = FolderFlags.Current.StatNoFollow;
        if (OperatingSystem.IsLinux())
        {
            return Native.StatxAt(folder, name, noFollow, Wanted, ref start) == 0 ? FromStatx(buffer) : null;
        }

        var result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? Native.FStatAtIntel(folder, name, ref start, noFollow) : Native.FStatAt(folder, name, ref start, noFollow);
        return result == 0 ? FromStat(buffer) : null;
    }

    private static FolderStat FromStatx(ReadOnlySpan<byte> buffer)
    {
        var mode = BinaryPrimitives.ReadUInt16LittleEndian(buffer[28..]) & FileTypeMask;
        var device = ((ulong)BinaryPrimitives.ReadUInt32LittleEndian(buffer[136..]) << 32) | BinaryPrimitives.ReadUInt32LittleEndian(buffer[140..]);
        return new FolderStat(mode, device, BinaryPrimitives.ReadUInt64LittleEndian(buffer[32..]));
    }

    // macOS's struct stat with 64-bit inodes: st_dev (32 bits), st_mode (16), st_nlink (16), st_ino (64).
    private static FolderStat FromStat(ReadOnlySpan<byte> buffer) =>
        new(BinaryPrimitives.ReadUInt16LittleEndian(buffer[4..]) & FileTypeMask, BinaryPrimitives.ReadUInt32LittleEndian(buffer), BinaryPrimitives.ReadUInt64LittleEndian(buffer[8..]));

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Statx(SafeFileHandle descriptor, string path, int flags, uint mask, ref byte buffer);

        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int StatxAt(SafeFileHandle folder, string path, int flags, uint mask, ref byte buffer);

        [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
        public static partial int FStat(SafeFileHandle descriptor, ref byte buffer);

        [LibraryImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
        public static partial int FStatIntel(SafeFileHandle descriptor, ref byte buffer);

        [LibraryImport("libc", EntryPoint = "fstatat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int FStatAt(SafeFileHandle folder, string path, ref byte buffer, int flags);

        [LibraryImport("libc", EntryPoint = "fstatat$INODE64", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int FStatAtIntel(SafeFileHandle folder, string path, ref byte buffer, int flags);
    }
}
