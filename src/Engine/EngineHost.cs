using Vellmark.Engine.Graphics;
using Vellmark.Engine.Input;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Platform;
using Vellmark.Engine.Routines;
using Vellmark.Engine.Scenes;

namespace Vellmark.Engine;

/// <summary>
/// Runs the frame loop on the thread that calls it (the main thread). One frame is, in order:
/// input; actions posted with <see cref="EngineRuntime.Post"/>; the start hooks of behaviours
/// added since the last frame; the routines whose wait is over (in start order); the frame hooks
/// (objects in creation order); <see cref="EngineRuntime.FrameCompleting"/>; rendering.
/// Creating a host resets the engine's process-wide state and then calls the start-up hooks, so
/// each host starts from a clean slate; one host is current at a time.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly IFrameClock _clock;
    private readonly double _startTime;
    private double _lastFrameStart;
    private int _appliedFrameRate = int.MinValue;
    private bool _isLastFrame;
    private bool _shutDown;

    /// <summary>Creates the host on <paramref name="backend"/> and <paramref name="clock"/> and makes it current.</summary>
    public EngineHost(IPlatformBackend backend, IFrameClock clock)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(clock);
        Reset();
        Backend = backend;
        _clock = clock;
        _startTime = clock.Now;
        Current = this;
        StartupHooks.RunAll();
    }

    /// <summary>The host whose loop runs now, or null.</summary>
    public static EngineHost? Current { get; private set; }

    /// <summary>The platform this host draws on and reads input from.</summary>
    public IPlatformBackend Backend { get; }

    /// <summary>Frames run so far.</summary>
    public long FramesRun { get; private set; }

    /// <summary>The frame rate the loop holds now, from <see cref="EngineRuntime.TargetFrameRate"/> and the platform; 0 = unlimited.</summary>
    public int EffectiveFrameRate
    {
        get
        {
            var target = EngineRuntime.TargetFrameRate;
            return target > 0 ? target : Backend.DefaultFrameRate;
        }
    }

    /// <summary>When set, <see cref="Run"/> saves its last frame there as PNG (window backends only).</summary>
    public string? ScreenshotOnExitPath { get; set; }

    /// <summary>
    /// Clears the engine's process-wide state: scene objects (destroyed), routines (stopped),
    /// posted actions, event handlers, counters, frame rate, loading priority, quit request,
    /// keyboard and canvas. The current host, if any, stops being current. For tests and host creation.
    /// </summary>
    public static void Reset()
    {
        SceneRegistry.Reset();
        RoutineScheduler.Reset();
        EngineRuntime.Reset();
        Keyboard.Reset();
        Canvas.Reset();
        Current = null;
    }

    /// <summary>Runs one frame.</summary>
    /// <exception cref="InvalidOperationException">The host has shut down or is no longer current.</exception>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_shutDown, this);
        if (Current != this)
        {
            throw new InvalidOperationException("This host is no longer current: another host was created or the engine was reset.");
        }

        var frame = FramesRun + 1;
        ApplyFrameRate();
        if (frame > 1)
        {
            var rate = Backend.PacesFrames ? 0 : EffectiveFrameRate;
            _clock.AdvanceFrame(rate > 0 ? _lastFrameStart + (1.0 / rate) : 0);
        }

        var now = _clock.Now;
        EngineRuntime.BeginFrame(frame, now - _startTime, frame > 1 ? now - _lastFrameStart : 0);
        _lastFrameStart = now;
        FramesRun = frame;

        Keyboard.Update(Backend.ReadKeyboard());
        if (Backend.CloseRequested)
        {
            EngineRuntime.RequestQuit(0);
        }

        EngineRuntime.RunPosted();
        SceneRegistry.StartPending();
        RoutineScheduler.ResumeAll(frame);
        SceneRegistry.RunFrameHooks();
        EngineRuntime.RaiseFrameCompleting();
        Render();
    }

    /// <summary>
    /// Runs frames until a quit is requested or <paramref name="maxFrames"/> frames have run, then
    /// shuts down (raising <see cref="EngineRuntime.Quitting"/>) and returns the exit code.
    /// </summary>
    public int Run(int? maxFrames)
    {
        if (maxFrames is < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxFrames), maxFrames, "The number of frames cannot be negative.");
        }

        var ran = 0;
        while (!EngineRuntime.IsQuitRequested && (maxFrames is null || ran < maxFrames))
        {
            _isLastFrame = maxFrames is { } max && ran == max - 1;
            RunFrame();
            ran++;
        }

        Shutdown();
        return EngineRuntime.ExitCode;
    }

    /// <summary>Raises <see cref="EngineRuntime.Quitting"/> once and ends the host; later calls do nothing.</summary>
    public void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }

        _shutDown = true;
        if (Current == this)
        {
            EngineRuntime.RaiseQuitting();
        }
    }

    /// <summary>Shuts down and releases the backend (closing its window).</summary>
    public void Dispose()
    {
        Shutdown();
        Backend.Dispose();
    }

    private void ApplyFrameRate()
    {
        var rate = EffectiveFrameRate;
        if (rate != _appliedFrameRate)
        {
            Backend.ApplyFrameRate(rate);
            _appliedFrameRate = rate;
        }
    }

    private void Render()
    {
        var commands = Canvas.TakeCommands();
        var screenshot = (_isLastFrame || EngineRuntime.IsQuitRequested) ? ScreenshotOnExitPath : null;
        try
        {
            Backend.Render(commands, Canvas.BackgroundColor, screenshot);
        }
        catch (Exception ex) when (screenshot is not null && ex is IOException or NotSupportedException)
        {
            EngineLog.Exception(ex);
        }

        if (screenshot is not null)
        {
            // One screenshot per run, even when the loop goes on for another frame.
            ScreenshotOnExitPath = null;
        }
    }
}
