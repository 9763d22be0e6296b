/*
 * Holds the values the static front reads and the events it subscribes to, while the host drives
 * it frame by frame: BeginFrame, then RunPosted, later RaiseFrameCompleting. Quit requests, the
 * target rate and posted actions go through interlocked or volatile access or a concurrent queue,
 * while the frame counters are plain properties. Posted actions and the frame and quit handlers
 * run through Guard, so a failing one is logged and reported and the next still runs.
 */
using System.Collections.Concurrent;
using Vellmark.Engine.Logging;

namespace Vellmark.Engine;

/// <summary>
/// The state behind <see cref="EngineRuntime"/> for one host: frame counters and time, frame rate
/// and loading priority, the quit request, posted actions and the runtime's events.
/// </summary>
internal sealed class EngineRuntimeState
{
    private readonly ConcurrentQueue<Action> _posted = new();
    /// <summary>
    /// -1 stands for the platform's rate; the range check is in the EngineRuntime setter, not here.
    /// </summary>
    private int _targetFrameRate = -1;
    private int _quitRequested;
    private int _exitCode;

    public event Action? Quitting;

    public event Action<Exception>? UnhandledException;

    public event Action<Scenes.SceneBehaviour, Exception>? BehaviourStartFailed;

    public event Action? FrameCompleting;

    public long FrameCount { get; private set; }

    public float TimeSinceStart { get; private set; }

    public float FrameDelta { get; private set; }

    public int TargetFrameRate
    {
        get => Volatile.Read(ref _targetFrameRate);
        set => Volatile.Write(ref _targetFrameRate, value);
    }

    public LoadingPriority BackgroundLoadingPriority { get; set; } = LoadingPriority.BelowNormal;

    public bool IsQuitRequested => Volatile.Read(ref _quitRequested) != 0;

    public int ExitCode => Volatile.Read(ref _exitCode);

    public bool LoopEnded { get; private set; }

    /// <summary>
    /// The host calls this before it raises Quitting; an exception that escapes the loop skips it,
    /// so handlers then read false.
    /// </summary>
    public void MarkLoopEnded() => LoopEnded = true;

    public void RequestQuit(int exitCode)
    {
        // Only the call that turns 0 into 1 stores its code: requests with 3 and then 0 leave 3.
        if (Interlocked.CompareExchange(ref _quitRequested, 1, 0) == 0)
        {
            Volatile.Write(ref _exitCode, exitCode);
        }
    }

    public void Post(Action action) => _posted.Enqueue(action);

    public void BeginFrame(long frame, double timeSinceStart, double delta)
    {
        FrameCount = frame;
        TimeSinceStart = (float)timeSinceStart;
        // After a stall of 2 seconds this reports 0.25, while TimeSinceStart still moves on by the
        // full 2.
        FrameDelta = (float)Math.Min(delta, EngineRuntime.MaxFrameDelta);
    }

    /// <summary>Runs the actions posted before this call; those they post wait for the next frame.</summary>
    public void RunPosted()
    {
        // The count is read once, so an action that posts itself again cannot keep this loop
        // running.
        for (var count = _posted.Count; count > 0 && _posted.TryDequeue(out var action); count--)
        {
            Guard(action);
        }
    }

    public void RaiseFrameCompleting() => RaiseEach(FrameCompleting);

    public void RaiseQuitting() => RaiseEach(Quitting);

    public void RaiseUnhandledException(Exception exception)
    {
        var handlers = UnhandledException;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action<Exception>>())
        {
            try
            {
                handler(exception);
            }
            catch (Exception ex)
            {
                // A failing failure handler is logged but not fed back to the handlers.
                EngineLog.Exception(ex);
            }
        }
    }

    public void RaiseBehaviourStartFailed(Scenes.SceneBehaviour behaviour, Exception exception)
    {
        try
        {
            BehaviourStartFailed?.Invoke(behaviour, exception);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private void RaiseEach(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }

        // Invoking the combined delegate would stop at the first handler that throws, so each is
        // called alone.
        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            Guard(handler);
        }
    }

    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            // Runs after logging, so the failure is recorded even with no handler subscribed.
            RaiseUnhandledException(ex);
        }
    }
}
