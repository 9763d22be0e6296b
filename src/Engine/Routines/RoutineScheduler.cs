using System.Collections;
using Vellmark.Engine.Scenes;

namespace Vellmark.Engine.Routines;

/// <summary>A host's running routines, resumed once per frame in the order they were started.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _running = [];
    private long _nextSequence;

    /// <summary>How many routines have not ended.</summary>
    public int RunningCount => _running.Count;

    /// <summary>Creates a routine and runs its first step at once.</summary>
    public Routine Start(IEnumerator body, SceneBehaviour? owner)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, body, owner, ++_nextSequence);
        _running.Add(routine);
        routine.Step(EngineRuntime.FrameCount);
        return routine;
    }

    /// <summary>Resumes, in start order, every routine whose wait is over. Routines started meanwhile wait for their own turn.</summary>
    public void ResumeAll(long frame)
    {
        foreach (var routine in _running.ToArray())
        {
            if (routine.IsReady(frame))
            {
                routine.Step(frame);
            }
        }
    }

    /// <summary>
    /// Between frames: resumes, in start order, every routine whose awaited operation or routine
    /// has finished. Routines waiting for a frame wait on; the frame number stays that of the frame
    /// just run, so a routine that waits a frame here resumes in the next one.
    /// </summary>
    public void ResumeFinished(long frame)
    {
        foreach (var routine in _running.ToArray())
        {
            if (routine.WaitsOnOperation && routine.IsReady(frame))
            {
                routine.Step(frame);
            }
        }
    }

    /// <summary>Called when a routine ends, however it ends.</summary>
    public void Forget(Routine routine)
    {
        _running.Remove(routine);
        routine.Owner?.ForgetRoutine(routine);
    }

    /// <summary>Stops every routine (their finally blocks run).</summary>
    public void StopAll()
    {
        foreach (var routine in _running.ToArray())
        {
            routine.Dispose();
        }

        _running.Clear();
    }
}
