using Vellmark.Engine.Logging;
using Vellmark.Engine.Platform;

namespace Vellmark.Engine;

/// <summary>
/// Owns the engine's parts (the runtime state, routine scheduler, scene registry, scene-load
/// queue, bundles, canvas, keyboard, quality levels, host classes and the preferences cache) and
/// runs the frame loop over them on the thread that calls it (the main thread). One frame is, in
/// order: input; actions posted with <see cref="EngineRuntime.Post"/>; the start hooks of
/// behaviours added since the last frame; the routines whose wait is over (in start order); the
/// frame hooks (objects in creation order); one slice of scene loading;
/// <see cref="EngineRuntime.FrameCompleting"/>; rendering.
/// Creating a host ends the previous one and gives the new one fresh parts, then calls the
/// start-up hooks of code outside the engine. The static fronts (<see cref="EngineRuntime"/>,
/// <see cref="Scenes.SceneRegistry"/>, <see cref="Loading.Scenes.SceneLoading"/>, …) are views of the
/// current host. There is one engine per process: a host is current on every thread from the
/// moment it is created until it is disposed or another host is created, so host code on a
/// thread of its own (a native callback, a timer, an unsafely queued work item) reaches it.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? s_current;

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
        Volatile.Write(ref s_current, this);
        StartupHooks.RunAll();
    }

    /// <summary>The process's host: the one created last and not yet disposed, or null. Any thread.</summary>
    public static EngineHost? Current => Volatile.Read(ref s_current);

    /// <summary>The platform this host draws on and reads input from.</summary>
    public IPlatformBackend Backend { get; }

    /// <summary>Frames run so far.</summary>
    public long FramesRun { get; private set; }

    /// <summary>
    /// When set, frames run as fast as they go, whatever <see cref="EngineRuntime.TargetFrameRate"/>
    /// and the platform say: for benchmarks and tests that count frames, not time.
    /// </summary>
    public bool Unpaced { get; set; }

    /// <summary>The frame rate the loop holds now, from <see cref="EngineRuntime.TargetFrameRate"/> and the platform; 0 = unlimited.</summary>
    public int EffectiveFrameRate
    {
        get
        {
            if (Unpaced)
            {
                return 0;
            }

            var target = Parts.Runtime.TargetFrameRate;
            return target > 0 ? target : Backend.DefaultFrameRate;
        }
    }

    /// <summary>When set, <see cref="Run"/> saves its last frame there as PNG (window backends only).</summary>
    public string? ScreenshotOnExitPath { get; set; }

    /// <summary>The parts this host owns; the static fronts reach them while the host is current.</summary>
    internal EngineParts Parts { get; } = new();

    /// <summary>
    /// Ends the current host, if any: its scene objects are destroyed and its routines stopped,
    /// and it stops being current, so the static fronts fall back to a fresh detached set of parts
    /// (every counter, event handler, queue, bundle, setting and cache at its start value).
    /// For tests and host creation.
    /// </summary>
    public static void Reset()
    {
        // Ended while still current, so what its objects do as they go (save, log) reaches it.
        var current = Current;
        current?.Parts.End();
        Interlocked.CompareExchange(ref s_current, null, current);
        EngineParts.ResetDetached();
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
            WaitForFrame(rate > 0 ? _lastFrameStart + (1.0 / rate) : 0);
        }

        var now = _clock.Now;
        var runtime = Parts.Runtime;
        runtime.BeginFrame(frame, now - _startTime, frame > 1 ? now - _lastFrameStart : 0);
        _lastFrameStart = now;
        FramesRun = frame;

        Parts.Input.Update(Backend.ReadKeyboard());
        if (Backend.CloseRequested)
        {
            runtime.RequestQuit(0);
        }

        runtime.RunPosted();
        Parts.Scenes.StartPending();
        Parts.Routines.ResumeAll(frame);
        Parts.Scenes.RunFrameHooks();

        // After the frame hooks and before the frame's completions, so a scene that finished
        // loading in this frame is announced before FrameCompleting handlers look at it.
        Parts.SceneLoads.Step(runtime.BackgroundLoadingPriority);
        runtime.RaiseFrameCompleting();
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
        while (!Parts.Runtime.IsQuitRequested && (maxFrames is null || ran < maxFrames))
        {
            _isLastFrame = maxFrames is { } max && ran == max - 1;
            RunFrame();
            ran++;
        }

        Parts.Runtime.MarkLoopEnded();
        Shutdown();
        return Parts.Runtime.ExitCode;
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
            Parts.Runtime.RaiseQuitting();
        }
    }

    /// <summary>
    /// Shuts down and releases the backend (closing its window). A current host then stops being
    /// current and its parts end as on <see cref="Reset"/>.
    /// </summary>
    public void Dispose()
    {
        Shutdown();
        if (Current == this)
        {
            Parts.End();
            Interlocked.CompareExchange(ref s_current, null, this);
        }

        Backend.Dispose();
    }

    // The time until the next frame is not slept through: loader work that finishes meanwhile
    // resumes the routines waiting on it at once, counted to the frame just run.
    private void WaitForFrame(double earliest)
    {
        var completions = Parts.Completions;
        while (_clock.WaitUntilWoken(earliest, completions.Handle))
        {
            completions.Reset();
            Parts.Routines.ResumeFinished(FramesRun);
        }

        _clock.AdvanceFrame(earliest);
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
        var commands = Parts.Drawing.TakeCommands();
        var screenshot = (_isLastFrame || Parts.Runtime.IsQuitRequested) ? ScreenshotOnExitPath : null;
        try
        {
            Backend.Render(commands, Parts.Drawing.BackgroundColor, screenshot);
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
