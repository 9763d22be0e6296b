using Vellmark.Engine;
using Vellmark.Engine.Loading;
using Vellmark.Engine.Scenes;

namespace Vellmark.Launcher.Startup;

/// <summary>
/// Watches the start-up road from the launcher's side. When the scene <c>Main</c> has loaded it
/// can end the run a given number of frames later; when the boot driver's routine fails it ends
/// a headless run with <see cref="LauncherExitCodes.StartupFailed"/>, or shows the failure over
/// the boot scene in a window until the user quits. Main thread.
/// </summary>
public sealed class StartupWatch : IDisposable
{
    private const string MainSceneName = "Main";
    private const string NoLogFile = "(no log file)";

    private readonly HotUpdateLoadDll _driver;
    private readonly int? _exitAfterMain;
    private readonly string _logFileText;
    private long? _mainLoadedFrame;
    private bool _disposed;

    private StartupWatch(HotUpdateLoadDll driver, int? exitAfterMain, string? logFile)
    {
        _driver = driver;
        _exitAfterMain = exitAfterMain;
        _logFileText = logFile is null ? NoLogFile : Path.GetFullPath(logFile);
        SceneLoading.SceneLoaded += OnSceneLoaded;
        EngineRuntime.FrameCompleting += OnFrameCompleting;
    }

    /// <summary>The failure that ended the start-up; null while it runs and when it succeeded.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Whether the scene <c>Main</c> has loaded.</summary>
    public bool MainLoaded => _mainLoadedFrame is not null;

    /// <summary>
    /// Starts watching <paramref name="driver"/>. Call it after the host exists (a new host clears
    /// event subscriptions).
    /// </summary>
    /// <param name="driver">The boot scene's driver.</param>
    /// <param name="exitAfterMain">Quit with 0 this many frames after the scene <c>Main</c> has loaded; null to keep running.</param>
    /// <param name="logFile">The log file shown with a failure, or null.</param>
    public static StartupWatch Attach(HotUpdateLoadDll driver, int? exitAfterMain, string? logFile)
    {
        ArgumentNullException.ThrowIfNull(driver);
        ArgumentOutOfRangeException.ThrowIfNegative(exitAfterMain ?? 0, nameof(exitAfterMain));
        return new StartupWatch(driver, exitAfterMain, logFile);
    }

    /// <summary>Starts watching the driver that one of <paramref name="bootScene"/>'s objects carries.</summary>
    /// <exception cref="InvalidOperationException">No object of the boot scene carries the driver.</exception>
    public static StartupWatch Attach(IEnumerable<SceneObject> bootScene, int? exitAfterMain, string? logFile)
    {
        ArgumentNullException.ThrowIfNull(bootScene);
        var driver = bootScene.Select(o => o.FindBehaviour<HotUpdateLoadDll>()).FirstOrDefault(d => d is not null)
            ?? throw new InvalidOperationException("The boot scene carries no start-up driver.");
        return Attach(driver, exitAfterMain, logFile);
    }

    /// <summary>The exit code of a run that ended with <paramref name="loopExitCode"/>: a failed start-up turns a normal quit into <see cref="LauncherExitCodes.StartupFailed"/>.</summary>
    public int ExitCode(int loopExitCode) =>
        Failure is not null && loopExitCode == LauncherExitCodes.Success ? LauncherExitCodes.StartupFailed : loopExitCode;

    /// <inheritdoc />
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        SceneLoading.SceneLoaded -= OnSceneLoaded;
        EngineRuntime.FrameCompleting -= OnFrameCompleting;
    }

    private void OnSceneLoaded(string sceneName, SceneLoadMode mode)
    {
        if (_mainLoadedFrame is null && string.Equals(sceneName, MainSceneName, StringComparison.Ordinal))
        {
            _mainLoadedFrame = EngineRuntime.FrameCount;
        }
    }

    // FrameCompleting comes after the frame's routines and its scene-load slice (the host's
    // frame order), so a load finished in this frame counts from this frame.
    private void OnFrameCompleting()
    {
        if (Failure is null && _driver.StartupRoutine?.Fault is { } fault)
        {
            Failure = fault;
            if (EngineRuntime.IsHeadless)
            {
                EngineRuntime.RequestQuit(LauncherExitCodes.StartupFailed);
            }
            else
            {
                var overlay = new SceneObject(StartupFailureOverlay.ObjectName).AddBehaviour<StartupFailureOverlay>();
                overlay.Message = fault.Message;
                overlay.LogFile = _logFileText;
            }
        }

        if (_mainLoadedFrame is { } loaded && _exitAfterMain is { } frames && EngineRuntime.FrameCount - loaded >= frames)
        {
            EngineRuntime.RequestQuit(LauncherExitCodes.Success);
        }
    }
}
