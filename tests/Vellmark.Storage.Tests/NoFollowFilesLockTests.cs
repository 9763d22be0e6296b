using System.Runtime.InteropServices;

namespace Vellmark.Storage.Tests;

public sealed partial class NoFollowFilesLockTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // A child process forked while the file is open shares it until it starts its program; a copy
    // of the descriptor stands in for it here. The lock must go when the stream is closed anyway.
    [Fact]
    public void Closing_a_stream_lets_its_lock_go_while_a_copy_of_the_file_is_still_open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        var path = _folder.Sub("record.json");
        File.WriteAllText(path, "{}");
        var stream = NoFollowFiles.TryOpenWrite(path, out var outcome, out _);
        Assert.Equal(NoFollowFiles.Outcome.Opened, outcome);
        var copy = Dup((int)stream!.SafeFileHandle.DangerousGetHandle());
        try
        {
            stream.Dispose();

            using var reader = NoFollowFiles.TryOpenRead(path, out outcome, out var error);
            Assert.True(outcome == NoFollowFiles.Outcome.Opened, error);
        }
        finally
        {
            _ = Close(copy);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int descriptor);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}
