/*
 * Binds libc calls that resolve a name against an already open folder's descriptor, so swapping a
 * parent path cannot redirect them; failure returns -1, with errno in Marshal.GetLastPInvokeError.
 */
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vellmark.Storage;

/// <summary>The libc calls relative to an open folder that .NET does not offer (Linux and macOS).</summary>
internal static partial class FolderNative
{
    /// <summary>
    /// Returns a raw descriptor that nothing closes until the caller wraps it in an owning
    /// SafeFileHandle.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "openat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int OpenAt(SafeFileHandle folder, string name, int flags, int mode);

    /// <summary>
    /// The process umask trims the mode: 0777 under umask 022 gives 0755.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkdirat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int MkdirAt(SafeFileHandle folder, string name, int mode);

    [LibraryImport("libc", EntryPoint = "unlinkat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int UnlinkAt(SafeFileHandle folder, string name, int flags);

    /// <summary>
    /// Atomically replaces an existing target file; fails across file systems.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "renameat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int RenameAt(SafeFileHandle fromFolder, string from, SafeFileHandle toFolder, string to);

    /// <summary>
    /// Unlike RenameAt, fails when the target name exists.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "linkat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int LinkAt(SafeFileHandle fromFolder, string from, SafeFileHandle toFolder, string to, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    public static partial int FSync(SafeFileHandle descriptor);

    /// <summary>
    /// Waits for the lock unless the operation includes 4: 2 | 4 = 6 tries exclusive and returns at
    /// once.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    public static partial int Flock(SafeFileHandle descriptor, int operation);
}
