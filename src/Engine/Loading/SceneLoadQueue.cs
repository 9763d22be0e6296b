using System.Diagnostics;
using Vellmark.Engine.Logging;

namespace Vellmark.Engine.Loading;

/// <summary>
/// A host's scene loads, run one after another: <see cref="EngineHost.RunFrame"/> gives the
/// first one a slice of each frame through <see cref="Step"/>. The state behind
/// <see cref="SceneLoading"/>. Main thread only.
/// </summary>
internal sealed class SceneLoadQueue
{
    private readonly Queue<SceneLoadJob> _jobs = new();

    public event Action<string, SceneLoadMode>? SceneLoaded;

    /// <summary>Where a frame's slice reads the time, in milliseconds (tests replace it).</summary>
    public Func<double> MillisecondClock { get; set; } = ReadStopwatch;

    public void Enqueue(SceneLoadJob job) => _jobs.Enqueue(job);

    /// <summary>Gives the first queued load its slice of this frame, as long as <paramref name="priority"/> allows.</summary>
    public void Step(LoadingPriority priority)
    {
        if (_jobs.TryPeek(out var job) && job.Advance(SceneLoading.BudgetMilliseconds(priority), MillisecondClock))
        {
            _jobs.Dequeue();
        }
    }

    /// <summary>Forgets the queued loads.</summary>
    public void Clear() => _jobs.Clear();

    /// <summary>Raises <see cref="SceneLoaded"/>; a handler that throws is logged and the others still run.</summary>
    public void RaiseSceneLoaded(string sceneName, SceneLoadMode mode)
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

    private static double ReadStopwatch() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
}
