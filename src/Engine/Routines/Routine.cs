using System.Collections;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Scenes;

namespace Vellmark.Engine.Routines;

/// <summary>
/// A resumable routine: an iterator that the engine advances on the main thread, one step per
/// resumption. Each <c>yield return</c> names what the routine waits for:
/// <list type="bullet">
/// <item><c>null</c>: the next frame;</item>
/// <item>an <see cref="IEnumerator"/>: a nested routine, run to its end first (its first step runs at once);</item>
/// <item>a <see cref="Routine"/>: until it is done;</item>
/// <item>an <see cref="IPendingOperation"/>: until it is done (checked at every frame's routine step and, between frames, whenever loader work finishes).</item>
/// </list>
/// A failure ends the routine and every routine waiting on it, and is logged once as unhandled.
/// Start one with <see cref="SceneBehaviour.RunRoutine"/>.
/// </summary>
public sealed class Routine : IPendingOperation, IDisposable
{
    private readonly RoutineScheduler _scheduler;
    private readonly Stack<IEnumerator> _chain = new();
    private readonly List<Routine> _waiters = [];
    private IPendingOperation? _awaited;
    private long _resumeFrame;
    private bool _stepping;
    private bool _stopRequested;

    internal Routine(RoutineScheduler scheduler, IEnumerator body, SceneBehaviour? owner, long sequence)
    {
        _scheduler = scheduler;
        _chain.Push(body);
        Owner = owner;
        Sequence = sequence;
    }

    /// <summary>Whether the routine has ended: finished, failed or disposed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The failure that ended the routine (its own, or that of the routine it waited on); null otherwise.</summary>
    public Exception? Fault { get; private set; }

    internal SceneBehaviour? Owner { get; }

    internal long Sequence { get; }

    /// <summary>Whether the routine waits on an operation or another routine, not for a frame.</summary>
    internal bool WaitsOnOperation => !IsDone && _awaited is not null;

    /// <summary>
    /// Stops the routine: runs the <c>finally</c> blocks of the step it waits in and of every nested
    /// routine it is running, innermost first. A <see cref="Routine"/> it waits on keeps running.
    /// Routines waiting on this one resume as after a normal end. Calling it again does nothing.
    /// </summary>
    public void Dispose()
    {
        if (IsDone)
        {
            return;
        }

        if (_stepping)
        {
            // Disposed from inside its own step: stop once the step has returned.
            _stopRequested = true;
            return;
        }

        UnwindChain();
        Finish(null);
    }

    /// <summary>Whether the routine should take a step in the frame numbered <paramref name="frame"/>.</summary>
    internal bool IsReady(long frame)
    {
        if (IsDone)
        {
            return false;
        }

        if (_awaited is null)
        {
            return frame >= _resumeFrame;
        }

        try
        {
            return _awaited.IsDone;
        }
        catch (Exception ex)
        {
            Fail(ex, report: true);
            return false;
        }
    }

    /// <summary>Runs steps until the routine waits or ends. <paramref name="frame"/> is the current frame number.</summary>
    internal void Step(long frame)
    {
        // A failed routine ends its waiters as it fails, so what is awaited here ended well.
        _awaited = null;
        while (!IsDone)
        {
            var current = _chain.Peek();
            bool moved;
            _stepping = true;
            try
            {
                moved = current.MoveNext();
            }
            catch (Exception ex)
            {
                // The iterator that threw has already run its own finally blocks.
                _chain.Pop();
                _stepping = false;
                Fail(ex, report: true);
                return;
            }
            finally
            {
                _stepping = false;
            }

            if (_stopRequested)
            {
                Dispose();
                return;
            }

            if (!moved)
            {
                _chain.Pop();
                (current as IDisposable)?.Dispose();
                if (_chain.Count == 0)
                {
                    Finish(null);
                    return;
                }

                continue;
            }

            if (!TryWait(current.Current, frame))
            {
                return;
            }
        }
    }

    /// <summary>Arranges the wait for a yielded value; true when the routine should go on at once.</summary>
    private bool TryWait(object? yielded, long frame)
    {
        switch (yielded)
        {
            case null:
                _resumeFrame = frame + 1;
                return false;
            case Routine other when ReferenceEquals(other, this):
                Fail(new InvalidOperationException("A routine cannot wait on itself."), report: true);
                return false;
            case Routine { Fault: { } fault }:
                Fail(fault, report: false);
                return false;
            case Routine other:
                _awaited = other;
                if (!other.IsDone)
                {
                    other._waiters.Add(this);
                }

                return false;
            case IEnumerator nested:
                _chain.Push(nested);
                return true;
            case IPendingOperation operation:
                _awaited = operation;
                return false;
            default:
                Fail(
                    new NotSupportedException(
                        $"A routine yielded a value of type {yielded.GetType().FullName}; yield null, an IEnumerator, a Routine or an IPendingOperation."),
                    report: true);
                return false;
        }
    }

    private void Fail(Exception exception, bool report)
    {
        UnwindChain();
        Finish(exception);
        if (report)
        {
            EngineLog.Exception(exception);
            EngineRuntime.RaiseUnhandledException(exception);
        }
    }

    /// <summary>Disposes the suspended iterators, innermost first, so that their finally blocks run.</summary>
    private void UnwindChain()
    {
        while (_chain.Count > 0)
        {
            var suspended = _chain.Pop();
            try
            {
                (suspended as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    private void Finish(Exception? fault)
    {
        IsDone = true;
        Fault = fault;
        _awaited = null;
        _scheduler.Forget(this);
        var waiters = _waiters.ToArray();
        _waiters.Clear();
        if (fault is null)
        {
            return;
        }

        foreach (var waiter in waiters)
        {
            if (!waiter.IsDone)
            {
                waiter.Fail(fault, report: false);
            }
        }
    }
}
