/*
 * Checks how DataFolderLock.TryAcquire shares, waits for and replaces the lock file in a temporary
 * folder. It gives a disposable lock, null when the time runs out, or an exception when the file's
 * folder is missing. AssertReplacedAsync serves the tests that first put something else in the
 * file's place.
 */
namespace Vellmark.Storage.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    private string LockPath => System.IO.Path.Combine(_folder.Path, "content.lock");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    public void Readers_share_and_a_writer_shares_with_no_one(bool firstExclusive, bool secondExclusive, bool bothHeld)
    {
        using var first = DataFolderLock.TryAcquire(LockPath, firstExclusive, TimeSpan.Zero);
        Assert.NotNull(first);

        // The first lock is still held, so a second one that cannot share comes back null once the
        // 40 ms are over.
        using var second = DataFolderLock.TryAcquire(LockPath, secondExclusive, TimeSpan.FromMilliseconds(40));

        Assert.Equal(bothHeld, second is not null);
    }

    [Fact]
    public async Task A_released_lock_is_taken_by_the_waiting_one()
    {
        var first = DataFolderLock.TryAcquire(LockPath, exclusive: true, TimeSpan.Zero)!;
        var waiting = Task.Run(() => DataFolderLock.TryAcquire(LockPath, exclusive: true, TimeSpan.FromSeconds(20)));
        // The pause gives the waiting task time to meet the held lock before it is released.
        await Task.Delay(50);
        first.Dispose();

        using var second = await waiting;
        Assert.NotNull(second);
        Assert.True(File.Exists(LockPath));
    }

    [Theory]
    [InlineData("a symbolic link")]
    [InlineData("a folder")]
    public async Task What_is_not_a_lock_file_is_removed_and_a_lock_file_made_afresh(string planted) => await AssertReplacedAsync(planted);

    [LinuxFact]
    public async Task A_FIFO_in_the_lock_file_s_place_never_hangs_the_open() => await AssertReplacedAsync("a special file");

    /// <summary>
    /// The planted text picks what is put at LockPath and is also the wording expected in the
    /// warning, so the test data must match that message.
    /// </summary>
    private async Task AssertReplacedAsync(string planted)
    {
        // Not created by the test, so the link dangles; if it exists afterwards, the open went
        // through the link.
        var target = System.IO.Path.Combine(_folder.Path, "elsewhere.txt");
        switch (planted)
        {
            case "a symbolic link":
                File.CreateSymbolicLink(LockPath, target);
                break;
            case "a folder":
                // The inner folder means that a delete which is not recursive would fail.
                Directory.CreateDirectory(System.IO.Path.Combine(LockPath, "inside"));
                break;
            default:
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [LockPath]))
                {
                    mkfifo.WaitForExit();
                }

                break;
        }

        var warnings = new List<string>();
        // Opening a FIFO can block until its other end is opened, so the call runs on another
        // thread and WaitAsync turns a hang into a failure after 20 s.
        using var held = await Task.Run(() => DataFolderLock.TryAcquire(LockPath, exclusive: true, TimeSpan.Zero, warnings.Add)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.NotNull(held);
        Assert.False(File.Exists(target));
        Assert.True(File.Exists(LockPath) && new FileInfo(LockPath).LinkTarget is null);
        Assert.Equal([$"The lock file '{LockPath}' was {planted}; it was removed and made afresh."], warnings);
    }

    // FIFOs are told apart from files on Linux only.
    private sealed class LinuxFactAttribute : FactAttribute
    {
        public LinuxFactAttribute()
        {
            if (!OperatingSystem.IsLinux())
            {
                Skip = "Needs Linux: only there is a FIFO told apart from a file without opening it.";
            }
        }
    }

    [Fact]
    public void A_lock_file_in_a_missing_folder_is_a_failure_not_a_wait()
    {
        var missing = System.IO.Path.Combine(_folder.Path, "absent", "content.lock");

        // A wait that ran out would give null and no exception; ThrowsAny also accepts derived
        // types such as DirectoryNotFoundException.
        Assert.ThrowsAny<IOException>(() => DataFolderLock.TryAcquire(missing, exclusive: true, TimeSpan.FromSeconds(30)));
    }
}
