using System.Runtime.InteropServices;

namespace Vellmark.Engine.Folders;

/// <summary>
/// The account's home folder: <c>HOME</c> when it names a folder that exists, else, on Linux and
/// macOS, the home the system's user database gives for this process's user (what a session
/// started without <c>HOME</c>, by a service manager or <c>env -i</c>, still has). Never the
/// current folder: a home that cannot be found is none.
/// </summary>
internal static partial class AccountHome
{
    private const int OutOfRange = 34;
    private const int MaxBuffer = 1 << 20;

    /// <summary>The home folder, a full path, or null when there is none.</summary>
    public static string? Find()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("HOME");
        if (IsUsable(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment!);
        }

        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            var fromDatabase = FromUserDatabase();
            return IsUsable(fromDatabase) ? Path.GetFullPath(fromDatabase!) : null;
        }

        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return IsUsable(profile) ? profile : null;
    }

    private static bool IsUsable(string? folder) =>
        !string.IsNullOrWhiteSpace(folder) && Path.IsPathRooted(folder) && Directory.Exists(folder);

    // getpwuid_r(3) for the effective user, the buffer grown while it is too small.
    private static unsafe string? FromUserDatabase()
    {
        // struct passwd: pw_dir follows name, password, uid and gid (and, on macOS, change time and class).
        var folderOffset = OperatingSystem.IsMacOS() ? 48 : (3 * IntPtr.Size) + 8;
        const int EntrySize = 128;
        var uid = GetEffectiveUserId();
        for (nuint size = 1024; size <= MaxBuffer; size *= 4)
        {
            var entry = NativeMemory.AllocZeroed(EntrySize);
            var buffer = NativeMemory.Alloc(size);
            try
            {
                var code = GetPasswordEntry(uid, entry, buffer, size, out var found);
                if (code == OutOfRange)
                {
                    continue;
                }

                if (code != 0 || found == IntPtr.Zero)
                {
                    return null;
                }

                return Marshal.PtrToStringUTF8(*(IntPtr*)((byte*)entry + folderOffset));
            }
            finally
            {
                NativeMemory.Free(buffer);
                NativeMemory.Free(entry);
            }
        }

        return null;
    }

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUserId();

    [LibraryImport("libc", EntryPoint = "getpwuid_r")]
    private static unsafe partial int GetPasswordEntry(uint uid, void* entry, void* buffer, nuint bufferLength, out IntPtr result);
}
