using System.Collections.Concurrent;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Scenes;

namespace Vellmark.Engine;

/// <summary>
/// The process-wide facilities of the running engine: frame counters and time, the frame rate and
/// loading priority, quitting, and hand-over of work to the main thread. Members are for the
/// main thread unless their documentation says otherwise.
/// </summary>
public static class EngineRuntime
{
    private static readonly ConcurrentQueue<Action> s_posted = new();
    private static int s_targetFrameRate = -1;
    private static LoadingPriority s_backgroundLoadingPriority = LoadingPriority.BelowNormal;
    private static int s_quitRequested;
    private static int s_exitCode;

    /// <summary>Raised once on the main thread before the frame loop ends.</summary>
    public static event Action? Quitting;

    /// <summary>
    /// Raised on the main thread after a failure nothing caught has been logged: a routine's
    /// failure (once per chain), or one thrown by a behaviour hook, a posted action or a frame event handler.
    /// </summary>
    public static event Action<Exception>? UnhandledException;

    /// <summary>
    /// Raised on the main thread when a behaviour's start hook has failed, after the failure was
    /// logged and raised as <see cref="UnhandledException"/>: the behaviour that did not start, and why.
    /// </summary>
    public static event Action<SceneBehaviour, Exception>? BehaviourStartFailed;

    /// <summary>
    /// Raised on the main thread in every frame after routines and frame hooks, before rendering:
    /// where engine services hand over completions and raise their events.
    /// </summary>
    public static event Action? FrameCompleting;

    /// <summary>The number of the frame being run, 1 in the first frame; 0 before any frame has run.</summary>
    public static long FrameCount { get; private set; }

    /// <summary>Seconds from the first frame's start to the current frame's start, as the injected clock tells it.</summary>
    public static float TimeSinceStart { get; private set; }

    /// <summary>Seconds between the previous frame's start and this one's (0 in the first frame), capped at <see cref="MaxFrameDelta"/>.</summary>
    public static float FrameDelta { get; private set; }

    /// <summary>The largest <see cref="FrameDelta"/> reported, so that one stalled frame does not make game time leap.</summary>
    public static float MaxFrameDelta => 0.25f;

    /// <summary>
    /// Frames per second the loop aims at; -1 (the default) asks for the platform's rate: the
    /// display's rate in a window, unlimited headless.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is 0 or below -1.</exception>
    public static int TargetFrameRate
    {
        get => Volatile.Read(ref s_targetFrameRate);
        set
        {
            if (value is 0 or < -1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The target frame rate is a positive number of frames per second, or -1 for the platform's rate.");
            }

            Volatile.Write(ref s_targetFrameRate, value);
        }
    }

    /// <summary>How much of each frame background scene integration may take; below normal by default.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not one of the defined levels.</exception>
    public static LoadingPriority BackgroundLoadingPriority
    {
        get => s_backgroundLoadingPriority;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown loading priority.");
            }

            s_backgroundLoadingPriority = value;
        }
    }

    /// <summary>Whether the engine runs without a window (true also while no host exists).</summary>
    public static bool IsHeadless => EngineHost.Current?.Backend.IsHeadless ?? true;

    /// <summary>Whether <see cref="RequestQuit"/> has been called. Any thread.</summary>
    public static bool IsQuitRequested => Volatile.Read(ref s_quitRequested) != 0;

    /// <summary>The exit code of the first quit request, 0 when none was made. Any thread.</summary>
    public static int ExitCode => Volatile.Read(ref s_exitCode);

    /// <summary>
    /// Asks the loop to end after the current frame. The first request's exit code is the one
    /// the program ends with; later requests are ignored. Any thread.
    /// </summary>
    public static void RequestQuit(int exitCode = 0)
    {
        if (Interlocked.CompareExchange(ref s_quitRequested, 1, 0) == 0)
        {
            Volatile.Write(ref s_exitCode, exitCode);
        }
    }

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the start of the next frame, in posting order. Any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_posted.Enqueue(action);
    }

    internal static void BeginFrame(long frame, double timeSinceStart, double delta)
    {
        FrameCount = frame;
        TimeSinceStart = (float)timeSinceStart;
        FrameDelta = (float)Math.Min(delta, MaxFrameDelta);
    }

    /// <summary>Runs the actions posted before this call; those they post wait for the next frame.</summary>
    internal static void RunPosted()
    {
        for (var count = s_posted.Count; count > 0 && s_posted.TryDequeue(out var action); count--)
        {
            Guard(action);
        }
    }

    internal static void RaiseFrameCompleting()
    {
        var handlers = FrameCompleting;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            Guard(handler);
        }
    }

    internal static void RaiseQuitting()
    {
        var handlers = Quitting;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            Guard(handler);
        }
    }

    internal static void RaiseUnhandledException(Exception exception)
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

    internal static void RaiseBehaviourStartFailed(SceneBehaviour behaviour, Exception exception)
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

    internal static void Reset()
    {
        s_posted.Clear();
        Quitting = null;
        UnhandledException = null;
        BehaviourStartFailed = null;
        FrameCompleting = null;
        FrameCount = 0;
        TimeSinceStart = 0;
        FrameDelta = 0;
        s_targetFrameRate = -1;
        s_backgroundLoadingPriority = LoadingPriority.BelowNormal;
        s_quitRequested = 0;
        s_exitCode = 0;
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            RaiseUnhandledException(ex);
        }
    }
}
