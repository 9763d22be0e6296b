using Vellmark.Engine.Scenes;

namespace Vellmark.Engine;

/// <summary>
/// The facilities of the running engine: frame counters and time, the frame rate and loading
/// priority, quitting, and hand-over of work to the main thread. A view of the current
/// <see cref="EngineHost"/>'s state: a new host starts from the defaults. Members are for the
/// main thread unless their documentation says otherwise.
/// </summary>
public static class EngineRuntime
{
    /// <summary>Raised once on the main thread before the frame loop ends.</summary>
    public static event Action? Quitting
    {
        add => State.Quitting += value;
        remove => State.Quitting -= value;
    }

    /// <summary>
    /// Raised on the main thread after a failure nothing caught has been logged: a routine's
    /// failure (once per chain), or one thrown by a behaviour hook, a posted action or a frame event handler.
    /// </summary>
    public static event Action<Exception>? UnhandledException
    {
        add => State.UnhandledException += value;
        remove => State.UnhandledException -= value;
    }

    /// <summary>
    /// Raised on the main thread when a behaviour's start hook has failed, after the failure was
    /// logged and raised as <see cref="UnhandledException"/>: the behaviour that did not start, and why.
    /// </summary>
    public static event Action<SceneBehaviour, Exception>? BehaviourStartFailed
    {
        add => State.BehaviourStartFailed += value;
        remove => State.BehaviourStartFailed -= value;
    }

    /// <summary>
    /// Raised on the main thread in every frame after routines, frame hooks and the scene-load
    /// slice, before rendering: where engine services and the program hand over completions and
    /// raise their events.
    /// </summary>
    public static event Action? FrameCompleting
    {
        add => State.FrameCompleting += value;
        remove => State.FrameCompleting -= value;
    }

    /// <summary>The number of the frame being run, 1 in the first frame; 0 before any frame has run.</summary>
    public static long FrameCount => State.FrameCount;

    /// <summary>Seconds from the first frame's start to the current frame's start, as the injected clock tells it.</summary>
    public static float TimeSinceStart => State.TimeSinceStart;

    /// <summary>Seconds between the previous frame's start and this one's (0 in the first frame), capped at <see cref="MaxFrameDelta"/>.</summary>
    public static float FrameDelta => State.FrameDelta;

    /// <summary>The largest <see cref="FrameDelta"/> reported, so that one stalled frame does not make game time leap.</summary>
    public static float MaxFrameDelta => 0.25f;

    /// <summary>
    /// Frames per second the loop aims at; -1 (the default) asks for the platform's rate: the
    /// display's rate in a window, 60 headless. A host made unpaced (<see cref="EngineHost.Unpaced"/>)
    /// runs its frames as fast as they go whatever this says.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is 0 or below -1.</exception>
    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set
        {
            if (value is 0 or < -1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The target frame rate is a positive number of frames per second, or -1 for the platform's rate.");
            }

            State.TargetFrameRate = value;
        }
    }

    /// <summary>How much of each frame background scene integration may take; below normal by default.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not one of the defined levels.</exception>
    public static LoadingPriority BackgroundLoadingPriority
    {
        get => State.BackgroundLoadingPriority;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown loading priority.");
            }

            State.BackgroundLoadingPriority = value;
        }
    }

    /// <summary>Whether the engine runs without a window (true also while no host exists).</summary>
    public static bool IsHeadless => EngineHost.Current?.Backend.IsHeadless ?? true;

    /// <summary>Whether <see cref="RequestQuit"/> has been called. Any thread.</summary>
    public static bool IsQuitRequested => State.IsQuitRequested;

    /// <summary>The exit code of the first quit request, 0 when none was made. Any thread.</summary>
    public static int ExitCode => State.ExitCode;

    /// <summary>
    /// Whether the frame loop has ended by a quit request or its frame limit rather than by a
    /// failure that escaped it: a <see cref="Quitting"/> handler tells a normal end by it together
    /// with <see cref="ExitCode"/>. Main thread.
    /// </summary>
    public static bool LoopEnded => State.LoopEnded;

    private static EngineRuntimeState State => EngineParts.Current.Runtime;

    /// <summary>
    /// Asks the loop to end after the current frame. The first request's exit code is the one
    /// the program ends with; later requests are ignored. Any thread.
    /// </summary>
    public static void RequestQuit(int exitCode = 0) => State.RequestQuit(exitCode);

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the start of the next frame, in posting order. Any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        State.Post(action);
    }

    /// <summary>Raises <see cref="UnhandledException"/>; a handler that throws is logged and the others still run.</summary>
    internal static void RaiseUnhandledException(Exception exception) => State.RaiseUnhandledException(exception);

    /// <summary>Raises <see cref="BehaviourStartFailed"/>; a handler that throws is logged.</summary>
    internal static void RaiseBehaviourStartFailed(SceneBehaviour behaviour, Exception exception) =>
        State.RaiseBehaviourStartFailed(behaviour, exception);
}
