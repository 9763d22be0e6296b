using System.Collections;
using Vellmark.Engine.Routines;
using Vellmark.Engine.Scenes;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class RoutineTests : EngineTestBase
{
    private readonly List<string> _journal = [];
    private readonly Probe _owner;

    public RoutineTests()
    {
        _owner = new SceneObject("RoutineOwner").AddBehaviour<Probe>();
    }

    [Fact]
    public void FirstStepRunsAtOnceAndNullWaitsOneFrame()
    {
        var routine = _owner.RunRoutine(Steps("a", 3));

        // The entry is there before any frame has run, hence frame 0.
        Assert.Equal(["a0@0"], _journal);
        RunFrames(2);
        Assert.Equal(["a0@0", "a1@1", "a2@2"], _journal);
        // After two frames the iterator is suspended at its third `yield`. It needs one more
        // resume to leave the loop, so it is done only in frame 3.
        Assert.False(routine.IsDone);
        Host.RunFrame();
        Assert.True(routine.IsDone);
        Assert.Null(routine.Fault);
    }

    [Fact]
    public void NestedRoutineRunsToItsEndBeforeTheOuterResumes()
    {
        IEnumerator Inner()
        {
            _journal.Add($"inner-1@{EngineRuntime.FrameCount}");
            yield return null;
            _journal.Add($"inner-2@{EngineRuntime.FrameCount}");
        }

        IEnumerator Outer()
        {
            _journal.Add("outer-1");
            // Yielding a bare iterator runs it as a nested routine: its first step runs at once,
            // and the outer one continues in the same frame in which the inner one ends.
            yield return Inner();
            _journal.Add($"outer-2@{EngineRuntime.FrameCount}");
        }

        var routine = _owner.RunRoutine(Outer());

        Assert.Equal(["outer-1", "inner-1@0"], _journal);
        Host.RunFrame();
        Assert.Equal(["outer-1", "inner-1@0", "inner-2@1", "outer-2@1"], _journal);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void PendingOperationResumesInTheFirstFrameItIsDone()
    {
        var operation = new ManualOperation();
        // Frame numbers are never negative, so -1 means not resumed yet.
        var resumedAt = -1L;

        IEnumerator Wait()
        {
            yield return operation;
            resumedAt = EngineRuntime.FrameCount;
        }

        _owner.RunRoutine(Wait());
        RunFrames(3);
        Assert.Equal(-1, resumedAt);
        operation.IsDone = true;
        RunFrames(2);
        // The operation was still pending in frames 1 to 3 and was marked done before frame 4. The
        // extra fifth frame shows that the routine does not resume a second time.
        Assert.Equal(4, resumedAt);
    }

    [Fact]
    public void StartedRoutineIsWaitedOnUntilItIsDone()
    {
        var first = _owner.RunRoutine(Steps("first", 3));
        var resumedAt = -1L;

        IEnumerator Waiter()
        {
            // Yielding a `Routine` that is already running waits for its end and does not run its
            // steps again.
            yield return first;
            resumedAt = EngineRuntime.FrameCount;
        }

        var waiter = _owner.RunRoutine(Waiter());
        RunFrames(3);

        // The first routine ends in frame 3; the waiter, started after it, sees that in the same pass.
        Assert.True(first.IsDone);
        Assert.Equal(3, resumedAt);
        Assert.True(waiter.IsDone);
    }

    [Fact]
    public void RoutinesResumeInTheOrderTheyWereStarted()
    {
        _owner.RunRoutine(Steps("x", 3));
        _owner.RunRoutine(Steps("y", 3));
        // A different owner, to show that start order holds across behaviours and not just within
        // one.
        new SceneObject("Other").AddBehaviour<Probe>().RunRoutine(Steps("z", 3));
        // Drops the entries of the first steps, which ran while the routines were being started.
        _journal.Clear();

        RunFrames(2);

        Assert.Equal(["x1@1", "y1@1", "z1@1", "x2@2", "y2@2", "z2@2"], _journal);
    }

    [Fact]
    public void FailureEndsTheWholeWaitingChainAndIsLoggedOnce()
    {
        var failure = new InvalidDataException("broken step");
        var unhandled = new List<Exception>();
        EngineRuntime.UnhandledException += unhandled.Add;

        IEnumerator Failing()
        {
            try
            {
                yield return null;
                // The failure arises in the nested iterator in frame 1. It ends `Failing` at this
                // `yield`, so "failing-after" is not written but the `finally` block still runs.
                yield return Throwing(failure);
                _journal.Add("failing-after");
            }
            finally
            {
                _journal.Add("failing-finally");
            }
        }

        var bottom = _owner.RunRoutine(Failing());
        // `middle` waits on `bottom` and `top` on `middle`, so the failure has to pass through two
        // waiting routines.
        var middle = _owner.RunRoutine(WaitOn(bottom, "middle"));
        var top = _owner.RunRoutine(WaitOn(middle, "top"));
        RunFrames(4);

        Assert.All(new[] { bottom, middle, top }, r => Assert.True(r.IsDone));
        Assert.All(new[] { bottom, middle, top }, r => Assert.Same(failure, r.Fault));
        Assert.Equal(["failing-finally"], _journal);
        // Three routines carry the same exception object, but only one report reaches the log and
        // the event.
        Assert.Same(failure, Assert.Single(Log.Exceptions));
        Assert.Same(failure, Assert.Single(unhandled));
    }

    [Fact]
    public void WaitingOnAnAlreadyFailedRoutineFailsWithoutLoggingAgain()
    {
        // The exception is thrown in the first step, inside `RunRoutine`, so the routine is
        // already failed on return and no frame is needed.
        var failed = _owner.RunRoutine(Throwing(new IOException("gone")));
        var waiter = _owner.RunRoutine(WaitOn(failed, "late"));

        Assert.Same(failed.Fault, waiter.Fault);
        Assert.Single(Log.Exceptions);
        Assert.Empty(_journal);
    }

    [Fact]
    public void DisposeRunsFinallyBlocksInnermostFirst()
    {
        IEnumerator Inner()
        {
            try
            {
                // This operation is never marked done, so both iterators stay suspended inside
                // their `try` blocks until disposal.
                yield return new ManualOperation();
                _journal.Add("inner-after");
            }
            finally
            {
                _journal.Add("inner-finally");
            }
        }

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
                _journal.Add("outer-after");
            }
            finally
            {
                _journal.Add("outer-finally");
            }
        }

        var routine = _owner.RunRoutine(Outer());
        var waiter = _owner.RunRoutine(WaitOn(routine, "waiter"));
        Host.RunFrame();
        routine.Dispose();
        // A second call must change nothing; running the `finally` blocks again would add entries
        // to the journal.
        routine.Dispose();
        Host.RunFrame();

        // Disposal counts as a normal end for a waiter: it resumes, and neither a fault nor a log
        // entry arises.
        Assert.Equal(["inner-finally", "outer-finally", "waiter-resumed"], _journal);
        Assert.True(routine.IsDone);
        Assert.Null(routine.Fault);
        Assert.True(waiter.IsDone);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void RoutineDisposedFromItsOwnStepStopsAfterTheStep()
    {
        Routine? self = null;

        IEnumerator SelfStopping()
        {
            try
            {
                // This wait is needed: the first step runs inside `RunRoutine`, before its result
                // has been assigned to `self`.
                yield return null;
                // The iterator is executing and cannot be torn down in the middle of a step. It
                // goes on to its next `yield`, and then the `finally` block runs instead of
                // another step.
                self!.Dispose();
                _journal.Add("same-step");
                yield return null;
                _journal.Add("never");
            }
            finally
            {
                _journal.Add("finally");
            }
        }

        self = _owner.RunRoutine(SelfStopping());
        RunFrames(3);

        Assert.Equal(["same-step", "finally"], _journal);
        Assert.True(self.IsDone);
    }

    [Fact]
    public void DestroyingTheOwnerStopsItsRoutines()
    {
        IEnumerator Forever()
        {
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                _journal.Add("stopped");
            }
        }

        var routine = _owner.RunRoutine(Forever());
        Host.RunFrame();
        // Stops the routine immediately; the checks below run without another frame.
        _owner.Owner.Destroy();

        Assert.True(routine.IsDone);
        Assert.Equal(["stopped"], _journal);
        Assert.Throws<InvalidOperationException>(() => _owner.RunRoutine(Forever()));
    }

    [Fact]
    public void UnsupportedYieldValueFailsTheRoutine()
    {
        IEnumerator YieldsNumber()
        {
            // A plain number is not something a routine can wait on, so the routine fails in its
            // first step.
            yield return 5;
        }

        var routine = _owner.RunRoutine(YieldsNumber());

        Assert.IsType<NotSupportedException>(routine.Fault);
        Assert.Single(Log.Exceptions);
    }

    private static IEnumerator Throwing(Exception failure)
    {
        // Being an iterator, this throws on the first step and not when `Throwing` is called.
        throw failure;
#pragma warning disable CS0162 // The iterator needs a yield to be one.
        yield break;
#pragma warning restore CS0162
    }

    /// <summary>
    /// Writes one entry per step, such as "a1@1" for step 1 in frame 1. With `count` 3 it ends on
    /// the third resume, after the last entry.
    /// </summary>
    private IEnumerator Steps(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _journal.Add($"{name}{i}@{EngineRuntime.FrameCount}");
            yield return null;
        }
    }

    private IEnumerator WaitOn(Routine other, string name)
    {
        yield return other;
        // Reached only if `other` ended without a fault, since a fault ends this iterator at the
        // `yield`.
        _journal.Add(name + "-resumed");
    }
}
