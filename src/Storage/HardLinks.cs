using System.Runtime.InteropServices;

namespace Vellmark.Storage;

/// <summary>
/// A second name for a file's bytes: a hard link where the file system has them, a copy where it
/// does not. Keeping a content set beside another this way costs only the files that differ, since
/// the installer writes every changed file afresh rather than into the existing one.
/// </summary>
public static partial class HardLinks
{
    /// <summary>
    /// Gives <paramref name="source"/> the new name <paramref name="destination"/>, which must not
    /// exist; falls back to a flushed copy where links cannot be made (another volume, FAT).
    /// </summary>
    /// <returns>True when a link was made, false when the file was copied.</returns>
    /// <exception cref="IOException">Neither a link nor a copy could be made.</exception>
    public static bool LinkOrCopy(string source, string destination)
    {
        ArgumentException.ThrowIfNullOrEmpty(source);
        ArgumentException.ThrowIfNullOrEmpty(destination);
        if (TryLink(source, destination))
        {
            return true;
        }

        DurableFiles.CopyAndFlush(source, destination);
        return false;
    }

    private static bool TryLink(string source, string destination)
    {
        if (OperatingSystem.IsWindows())
        {
            return CreateHardLink(destination, source, IntPtr.Zero);
        }

        return Link(source, destination) == 0;
    }

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Link(string existing, string created);

    [LibraryImport("kernel32.dll", EntryPoint = "CreateHardLinkW", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CreateHardLink(string created, string existing, IntPtr reserved);
}
