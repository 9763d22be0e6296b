/*
 * Steps the batch routine by hand with fake reads and checks its order, its bound and its
 * clean-up. Read only creates the routine; each MoveNext harvests finished reads into the
 * destination, starts further ones up to the bound, and returns false once nothing is left. The
 * tests play the part of the disk by setting IsDone between steps, and FakeReads records what was
 * started and what is still alive. Once reading has begun, a failure or an early Dispose must
 * release each started read once and empty the destination, including entries that were there
 * before.
 */
using System.Collections;
using Vellmark.Engine.Routines;

namespace Vellmark.Bootstrap.Tests;

/// <summary>The bounded batch reader, stepped by hand: each MoveNext is one frame's pass.</summary>
public sealed class StartupFileBatchTests
{
    /// <summary>
    /// Nine is more than twice the bound of four used below, so slots have to be refilled several
    /// times.
    /// </summary>
    private static readonly string[] NinePaths = [.. Enumerable.Range(1, 9).Select(i => $"Dlls/A{i}.dll.bytes")];

    [Fact]
    public void Nine_paths_with_a_bound_of_four_start_in_order_and_never_exceed_four()
    {
        var reads = new FakeReads();
        var destination = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var batch = StartupFileBatch.Read(NinePaths, 4, reads.Start, destination);

        Assert.True(batch.MoveNext());
        // The first pass fills all four slots at once, in list order.
        Assert.Equal(NinePaths[..4], reads.Started.Select(r => r.Path));

        // Between passes the batch waits on its reads: the engine resumes it as soon as one is done.
        var wait = Assert.IsAssignableFrom<IPendingOperation>(batch.Current);
        Assert.False(wait.IsDone);
        // One finished read out of four is enough to end the wait. It is set back to unfinished so
        // that the next pass finds nothing to harvest.
        reads.Started[3].IsDone = true;
        Assert.True(wait.IsDone);
        reads.Started[3].IsDone = false;

        // Nothing finished: the next pass starts nothing new.
        Assert.True(batch.MoveNext());
        Assert.Equal(4, reads.Started.Count);

        // One read finishes per frame, the newest first, so harvesting order differs from start order.
        var passes = 2;
        while (reads.Alive.Count > 0)
        {
            // The last element is the newest read still alive, so older ones stay open while later
            // ones come and go.
            reads.Alive[^1].IsDone = true;
            var more = batch.MoveNext();
            passes++;
            // Checked after the pass, when a freed slot may already have been refilled.
            Assert.True(reads.Alive.Count <= 4);
            if (!more)
            {
                break;
            }
        }

        Assert.Equal(4, reads.MostAlive);
        Assert.Equal(NinePaths, reads.Started.Select(r => r.Path));
        // Exactly one disposal each: zero would leak a read, and two would release it again.
        Assert.All(reads.Started, r => Assert.Equal(1, r.Disposals));
        // Both sides are sorted because the files are harvested in a different order from
        // NinePaths.
        Assert.Equal(NinePaths.Order(StringComparer.Ordinal), destination.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(11, passes);
    }

    [Fact]
    public void The_fifth_read_starts_only_after_one_of_the_first_four_is_harvested()
    {
        var reads = new FakeReads();
        var batch = StartupFileBatch.Read(NinePaths, 4, reads.Start, new Dictionary<string, byte[]>());
        batch.MoveNext();
        reads.Started[2].IsDone = true;

        batch.MoveNext();

        // Four reads were started at first. One pass harvests the third and starts the fifth, so
        // the number alive is 4 - 1 + 1 = 4.
        Assert.Equal(5, reads.Started.Count);
        Assert.Equal(1, reads.Started[2].Disposals);
        Assert.Equal(4, reads.Alive.Count);
    }

    [Fact]
    public void The_batch_ends_in_the_pass_that_harvests_the_last_read()
    {
        var reads = new FakeReads();
        var destination = new Dictionary<string, byte[]>();
        var batch = StartupFileBatch.Read(["a"], 4, reads.Start, destination);
        Assert.True(batch.MoveNext());
        reads.Started[0].IsDone = true;

        // The harvest and the end fall in the same step, so the caller doesn't lose a frame on an
        // empty pass.
        Assert.False(batch.MoveNext());
        Assert.Same(reads.Started[0].Bytes, destination["a"]);
    }

    [Fact]
    public void An_empty_list_ends_at_the_first_step_without_waiting_and_keeps_the_destination()
    {
        var destination = new Dictionary<string, byte[]> { ["earlier"] = [9] };
        // The starter throws if it is called at all, which proves that an empty list asks for no
        // read.
        var batch = StartupFileBatch.Read([], 4, _ => throw new InvalidOperationException("nothing to start"), destination);

        Assert.False(batch.MoveNext());
        Assert.Equal(["earlier"], destination.Keys);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_concurrency_below_one_fails_at_the_first_step_and_touches_nothing(int concurrency)
    {
        var reads = new FakeReads();
        var destination = new Dictionary<string, byte[]> { ["earlier"] = [9] };
        var batch = StartupFileBatch.Read(["a"], concurrency, reads.Start, destination);

        // The bound is checked inside the routine, so the exception comes from the first MoveNext
        // and not from Read. Unlike later failures, this one leaves the destination's entries
        // alone.
        var failure = Assert.Throws<ArgumentOutOfRangeException>(() => batch.MoveNext());

        Assert.Equal("concurrency", failure.ParamName);
        Assert.Empty(reads.Started);
        Assert.Equal(["earlier"], destination.Keys);
    }

    [Fact]
    public void Calling_read_starts_nothing_before_the_first_step()
    {
        var reads = new FakeReads();
        _ = StartupFileBatch.Read(["a"], 4, reads.Start, new Dictionary<string, byte[]>());
        Assert.Empty(reads.Started);
    }

    [Fact]
    public void A_duplicate_path_fails_when_its_second_occurrence_is_due_and_leaves_nothing()
    {
        var reads = new FakeReads();
        var destination = new Dictionary<string, byte[]> { ["earlier"] = [9] };
        var batch = StartupFileBatch.Read(["a", "b", "a"], 4, reads.Start, destination);

        // The pass starts a and b, then meets the second a and fails. Both open reads are
        // released, and the earlier entry is removed with everything else.
        ExpectFailure.InvalidData(() => batch.MoveNext(), "Duplicate startup file: a");

        Assert.Equal(["a", "b"], reads.Started.Select(r => r.Path));
        Assert.All(reads.Started, r => Assert.Equal(1, r.Disposals));
        Assert.Empty(destination);
    }

    [Fact]
    public void A_duplicate_that_comes_after_the_first_was_harvested_still_fails()
    {
        var reads = new FakeReads();
        var destination = new Dictionary<string, byte[]>();
        // With a bound of one, step one starts a, step two harvests it and starts b, and step
        // three harvests b and meets the second a. By then the first a is no longer an open read,
        // so looking only at open reads would miss the duplicate.
        var batch = StartupFileBatch.Read(["a", "b", "a"], 1, reads.Start, destination);
        batch.MoveNext();
        reads.Started[0].IsDone = true;
        batch.MoveNext();
        reads.Started[1].IsDone = true;

        ExpectFailure.InvalidData(() => batch.MoveNext(), "Duplicate startup file: a");
        Assert.Empty(destination);
        Assert.Empty(reads.Alive);
    }

    [Fact]
    public void A_path_already_in_the_destination_fails_as_a_duplicate()
    {
        var reads = new FakeReads();
        // A key the caller put there counts as a duplicate before any read starts, and the failure
        // removes that entry too.
        var destination = new Dictionary<string, byte[]> { ["a"] = [9] };
        var batch = StartupFileBatch.Read(["a"], 4, reads.Start, destination);

        ExpectFailure.InvalidData(() => batch.MoveNext(), "Duplicate startup file: a");
        Assert.Empty(reads.Started);
        Assert.Empty(destination);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_file_fails_and_every_outstanding_read_is_disposed(bool absent)
    {
        // File c gives either null or an empty array; both are reported as an empty file. The
        // others give one byte and are sound.
        var reads = new FakeReads { Configure = r => r.Bytes = r.Path == "c" ? (absent ? null : []) : [1] };
        var destination = new Dictionary<string, byte[]>();
        var batch = StartupFileBatch.Read(["a", "b", "c", "d"], 4, reads.Start, destination);
        batch.MoveNext();
        reads.Started[0].IsDone = true;
        // Harvests a first, so the failure on c has to remove bytes already stored as well as
        // release b and d, which are still open.
        batch.MoveNext();
        reads.Started[2].IsDone = true;

        ExpectFailure.InvalidData(() => batch.MoveNext(), "Empty startup file: c");

        Assert.All(reads.Started, r => Assert.Equal(1, r.Disposals));
        Assert.Empty(destination);
    }

    [Fact]
    public void A_failed_read_passes_its_failure_on_and_leaves_nothing()
    {
        var reads = new FakeReads { Configure = r => r.TakeFailure = r.Path == "b" ? new IOException("Failed to read startup file: b. gone") : null };
        var destination = new Dictionary<string, byte[]>();
        var batch = StartupFileBatch.Read(["a", "b"], 4, reads.Start, destination);
        batch.MoveNext();
        reads.Started[1].IsDone = true;

        // The read's own exception type and message come through unchanged, while a, still
        // unfinished, is released.
        var failure = Assert.Throws<IOException>(() => batch.MoveNext());

        Assert.Equal("Failed to read startup file: b. gone", failure.Message);
        Assert.Empty(reads.Alive);
        Assert.Empty(destination);
    }

    [Fact]
    public void Disposing_the_routine_while_it_waits_releases_every_read_and_empties_the_destination()
    {
        var reads = new FakeReads();
        var destination = new Dictionary<string, byte[]> { ["earlier"] = [9] };
        var batch = StartupFileBatch.Read(NinePaths, 4, reads.Start, destination);
        batch.MoveNext();
        reads.Started[0].IsDone = true;
        // After this pass one file is stored and four reads are open, so Dispose has both kinds of
        // leftovers to clear.
        batch.MoveNext();

        ((IDisposable)batch).Dispose();

        Assert.Empty(reads.Alive);
        Assert.All(reads.Started, r => Assert.Equal(1, r.Disposals));
        Assert.Empty(destination);
    }

    [Fact]
    public void A_failing_release_does_not_stop_the_others_and_is_raised_afterwards()
    {
        // Two of the three releases throw. The read c must still be released, and the first
        // failure, from a, is the one raised.
        var reads = new FakeReads { Configure = r => r.DisposeFailure = r.Path is "a" or "b" ? new IOException("release " + r.Path) : null };
        var batch = StartupFileBatch.Read(["a", "b", "c"], 4, reads.Start, new Dictionary<string, byte[]>());
        batch.MoveNext();

        var failure = Assert.Throws<IOException>(() => ((IDisposable)batch).Dispose());

        Assert.Equal("release a", failure.Message);
        Assert.All(reads.Started, r => Assert.Equal(1, r.Disposals));
    }

    [Fact]
    public void A_failing_release_does_not_hide_the_failure_that_ended_the_batch()
    {
        // Sets up two failures in one step: b is empty, which ends the batch, and releasing a
        // during the clean-up throws as well.
        var reads = new FakeReads
        {
            Configure = r =>
            {
                r.DisposeFailure = r.Path == "a" ? new IOException("release a") : null;
                r.Bytes = r.Path == "b" ? [] : [1];
            },
        };
        var destination = new Dictionary<string, byte[]>();
        var batch = StartupFileBatch.Read(["a", "b"], 4, reads.Start, destination);
        batch.MoveNext();
        reads.Started[1].IsDone = true;

        // The cause that ended the batch wins over the release failure, which would otherwise
        // mislead whoever reads the error.
        ExpectFailure.InvalidData(() => batch.MoveNext(), "Empty startup file: b");
        Assert.Equal(1, reads.Started[0].Disposals);
        Assert.Empty(destination);
    }

    [Fact]
    public void Finished_bytes_go_into_the_destination_without_a_copy()
    {
        var reads = new FakeReads();
        var destination = new Dictionary<string, byte[]>();
        IEnumerator batch = StartupFileBatch.Read(["a", "b"], 2, reads.Start, destination);
        batch.MoveNext();
        // Both reads are finished before the second step, so that a single pass harvests both and
        // ends the batch.
        reads.Started.ForEach(r => r.IsDone = true);

        Assert.False(batch.MoveNext());
        // Same proves that the destination holds the very array the read gave, so large files are
        // not held twice.
        Assert.Same(reads.Started[0].Bytes, destination["a"]);
        Assert.Same(reads.Started[1].Bytes, destination["b"]);
    }
}
