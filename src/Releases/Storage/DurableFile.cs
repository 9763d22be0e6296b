using System.Runtime.InteropServices;

namespace Vellmark.Releases.Storage;

/// <summary>
/// Replaces a file so that a crash or power loss leaves the old or the new content, never a mix:
/// write a temporary file beside it, flush it, rename it over the target, flush the folder.
/// </summary>
internal static partial class DurableFile
{
    private const int ReadOnly = 0;
    private const int CloseOnExec = 0x80000;
    private const int FolderFlushUnsupported = 22;

    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);

        // The one durable replace: a new temporary file, never one written through a link left under its name.
        Vellmark.Storage.DurableFiles.ReplaceFile(folder, path, bytes.ToArray());
    }

    public static void Delete(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        File.Delete(path);
        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    // .NET cannot flush a folder; fsync(2) on a read-only descriptor of it can. Windows cannot at all.
    private static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var descriptor = Open(folder, ReadOnly | (OperatingSystem.IsLinux() ? CloseOnExec : 0));
        if (descriptor < 0)
        {
            throw new IOException($"Cannot open folder '{folder}' to flush it: {Marshal.GetLastPInvokeErrorMessage()}");
        }

        try
        {
            if (FSync(descriptor) != 0 && Marshal.GetLastPInvokeError() is var error && error != FolderFlushUnsupported)
            {
                throw new IOException($"Cannot flush folder '{folder}': {Marshal.GetPInvokeErrorMessage(error)}");
            }
        }
        finally
        {
            _ = Close(descriptor);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int descriptor);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int descriptor);
}
