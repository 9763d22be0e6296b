using System.Collections;
using Vellmark.Engine.Scenes;

namespace Vellmark.Engine.Routines;

/// <summary>The process-wide list of running routines, resumed once per frame in the order they were started.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> s_running = [];
    private static long s_nextSequence;

    /// <summary>How many routines have not ended.</summary>
    public static int RunningCount => s_running.Count;

    /// <summary>Creates a routine and runs its first step at once.</summary>
    public static Routine Start(IEnumerator body, SceneBehaviour? owner)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(body, owner, ++s_nextSequence);
        s_running.Add(routine);
        routine.Step(EngineRuntime.FrameCount);
        return routine;
    }

    /// <summary>Resumes, in start order, every routine whose wait is over. Routines started meanwhile wait for their own turn.</summary>
    public static void ResumeAll(long frame)
    {
        foreach (var routine in s_running.ToArray())
        {
            if (routine.IsReady(frame))
            {
                routine.Step(frame);
            }
        }
    }

    /// <summary>Called when a routine ends, however it ends.</summary>
    public static void Forget(Routine routine)
    {
        s_running.Remove(routine);
        routine.Owner?.ForgetRoutine(routine);
    }

    /// <summary>Stops every routine (their finally blocks run) and starts numbering afresh.</summary>
    public static void Reset()
    {
        foreach (var routine in s_running.ToArray())
        {
            routine.Dispose();
        }

        s_running.Clear();
        s_nextSequence = 0;
    }
}
