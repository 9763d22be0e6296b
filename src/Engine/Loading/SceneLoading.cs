using System.Diagnostics;
using Vellmark.Engine.Logging;

namespace Vellmark.Engine.Loading;

/// <summary>
/// Loads scenes of the loaded bundles by name. Loads run one after another on the main thread,
/// a slice per frame at the end of the frame; how much time a slice may take follows
/// <see cref="EngineRuntime.BackgroundLoadingPriority"/>. Needs a running <see cref="EngineHost"/>.
/// Main thread only.
/// </summary>
public static class SceneLoading
{
    private static readonly Queue<SceneLoadJob> s_jobs = new();

    /// <summary>
    /// Raised on the main thread when a scene has been put in place, with its name and load mode,
    /// just before its operation's <see cref="SceneLoadOperation.Completed"/>.
    /// </summary>
    public static event Action<string, SceneLoadMode>? SceneLoaded;

    /// <summary>Where a frame's slice reads the time, in milliseconds (tests replace it).</summary>
    internal static Func<double> MillisecondClock { get; set; } = ReadStopwatch;

    /// <summary>
    /// Starts loading the scene <paramref name="sceneName"/> of the loaded bundles in single mode:
    /// it replaces the live scene but the objects kept across loads. The load finishes in a later
    /// frame; a name that no loaded bundle holds, or a scene that does not fit the loaded code,
    /// faults the operation instead of throwing.
    /// </summary>
    public static SceneLoadOperation LoadAsync(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var operation = new SceneLoadOperation(sceneName, SceneLoadMode.Single);
        s_jobs.Enqueue(new SceneLoadJob(operation, ContentBundle.FindScene(sceneName)));
        return operation;
    }

    /// <summary>How long a frame may spend on scene loading at a priority.</summary>
    internal static double BudgetMilliseconds(LoadingPriority priority) => priority switch
    {
        LoadingPriority.Low => 2,
        LoadingPriority.BelowNormal => 4,
        LoadingPriority.High => 50,
        _ => 10,
    };

    /// <summary>Raises <see cref="SceneLoaded"/>; a handler that throws is logged and the others still run.</summary>
    internal static void RaiseSceneLoaded(string sceneName, SceneLoadMode mode)
    {
        foreach (var handler in SceneLoaded?.GetInvocationList().Cast<Action<string, SceneLoadMode>>() ?? [])
        {
            try
            {
                handler(sceneName, mode);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                EngineRuntime.RaiseUnhandledException(ex);
            }
        }
    }

    /// <summary>
    /// Forgets queued loads, event handlers and loaded bundles, and restores the clock. A program
    /// creates one host, before any bundle loads, so this only ever clears what an earlier host
    /// in the same process (a test) left behind.
    /// </summary>
    internal static void Reset()
    {
        s_jobs.Clear();
        SceneLoaded = null;
        MillisecondClock = ReadStopwatch;
        ContentBundle.UnloadAll();
    }

    // A new host starts from a clean slate and clears the frame events, so the loader resets
    // and joins each host's frame as the host registers its subsystems.
    [EngineStartupHook]
    private static void JoinHost()
    {
        Reset();
        EngineRuntime.FrameCompleting += Step;
    }

    private static void Step()
    {
        if (s_jobs.TryPeek(out var job)
            && job.Advance(BudgetMilliseconds(EngineRuntime.BackgroundLoadingPriority), MillisecondClock))
        {
            s_jobs.Dequeue();
        }
    }

    private static double ReadStopwatch() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
}
