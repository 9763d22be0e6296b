/*
 * Exercises DataFolderLock.TryAcquire on a lock file in a temporary folder that is disposed with
 * the test object. The tests cover its three outcomes: a held lock, null when the wait runs out,
 * and an exception when the path itself is unusable.
 */
using Vellmark.Engine.Storage;
using Vellmark.Engine.Tests.Presentation;

namespace Vellmark.Engine.Tests.Storage;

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
        // Both attempts come from one process, so exclusion must also hold between two handles of
        // the same process.
        using var first = DataFolderLock.TryAcquire(LockPath, firstExclusive, TimeSpan.Zero);
        Assert.NotNull(first);

        using var second = DataFolderLock.TryAcquire(LockPath, secondExclusive, TimeSpan.FromMilliseconds(40));

        Assert.Equal(bothHeld, second is not null);
    }

    [Fact]
    public async Task A_released_lock_is_taken_by_the_waiting_one()
    {
        var first = DataFolderLock.TryAcquire(LockPath, exclusive: true, TimeSpan.Zero)!;
        var waiting = Task.Run(() => DataFolderLock.TryAcquire(LockPath, exclusive: true, TimeSpan.FromSeconds(20)));
        // Gives the task time to start waiting while the first lock is held; the assertions still
        // hold if it starts late.
        await Task.Delay(50);
        first.Dispose();

        using var second = await waiting;
        Assert.NotNull(second);
        Assert.True(File.Exists(LockPath));
    }

    [Fact]
    public void A_lock_file_that_is_a_link_is_refused_and_its_target_is_not_created()
    {
        var target = System.IO.Path.Combine(_folder.Path, "elsewhere.txt");
        // The link's target does not exist, so following the link while creating the lock file
        // would make the target.
        File.CreateSymbolicLink(LockPath, target);

        Assert.Throws<UnsafeFileException>(() => DataFolderLock.TryAcquire(LockPath, exclusive: true, TimeSpan.Zero));
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_lock_file_in_a_missing_folder_is_a_failure_not_a_wait()
    {
        var missing = System.IO.Path.Combine(_folder.Path, "absent", "content.lock");

        // With this limit, a mistaken retry would show up as a 30-second stall.
        Assert.ThrowsAny<IOException>(() => DataFolderLock.TryAcquire(missing, exclusive: true, TimeSpan.FromSeconds(30)));
    }
}
