using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vellmark.Storage;

/// <summary>
/// A stream over a file this layer locked with <c>flock</c> itself, which lets the lock go before
/// the file is closed, as .NET's own streams do. Closing alone would not: a child process forked
/// at that moment shares the open file until it starts its program, and with it the lock, so a
/// reader right after the close would find the file still in use.
/// </summary>
internal sealed partial class LockedFileStream : FileStream
{
    private const int LockRelease = 8;

    public LockedFileStream(SafeFileHandle handle, FileAccess access)
        : base(handle, access, bufferSize: 0)
    {
    }

    public override ValueTask DisposeAsync()
    {
        Release();
        return base.DisposeAsync();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Release();
        }

        base.Dispose(disposing);
    }

    private void Release()
    {
        var handle = SafeFileHandle;
        if (!handle.IsClosed && !handle.IsInvalid)
        {
            // Written data reaches the file before the lock goes (the stream is unbuffered).
            _ = Flock(handle, LockRelease);
        }
    }

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(SafeFileHandle descriptor, int operation);
}
