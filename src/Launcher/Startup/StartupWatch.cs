using Vellmark.Engine;
using Vellmark.Engine.Loading.Scenes;
using Vellmark.Engine.Logging;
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
    private readonly HashSet<SceneObject> _bootObjects;
    private HashSet<SceneObject> _mainObjects = [];
    private readonly int? _exitAfterMain;
    private readonly string _logFileText;
    private readonly ManifestInfo? _activeAtAttach;
    private long? _mainLoadedFrame;
    private bool _versionLogged;
    private Exception? _startFailure;
    private bool _disposed;

    private StartupWatch(HotUpdateLoadDll driver, int? exitAfterMain, string? logFile)
    {
        _driver = driver;
        _bootObjects = [.. SceneObject.All];
        _exitAfterMain = exitAfterMain;
        _logFileText = logFile is null ? NoLogFile : Path.GetFullPath(logFile);
        _activeAtAttach = HotUpdateManifestState.ActiveManifest;
        SceneLoading.SceneLoaded += OnSceneLoaded;
        EngineRuntime.FrameCompleting += OnFrameCompleting;
        EngineRuntime.BehaviourStartFailed += OnBehaviourStartFailed;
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
        EngineRuntime.BehaviourStartFailed -= OnBehaviourStartFailed;
    }

    private void OnSceneLoaded(string sceneName, SceneLoadMode mode)
    {
        if (_mainLoadedFrame is null && string.Equals(sceneName, MainSceneName, StringComparison.Ordinal))
        {
            _mainLoadedFrame = EngineRuntime.FrameCount;
            _mainObjects = [.. SceneObject.All];
        }
    }

    // A behaviour of the boot scene or of the scene Main that cannot start leaves a game that does
    // not run: the start-up failed, whatever the routines say.
    private void OnBehaviourStartFailed(SceneBehaviour behaviour, Exception failure)
    {
        if (_startFailure is null && (_bootObjects.Contains(behaviour.Owner) || _mainObjects.Contains(behaviour.Owner)))
        {
            _startFailure = failure;
        }
    }

    // FrameCompleting comes after the frame's routines and its scene-load slice (the host's
    // frame order), so a load finished in this frame counts from this frame.
    private void OnFrameCompleting()
    {
        LogChosenVersion();
        if (Failure is null && (_driver.StartupRoutine?.Fault ?? _startFailure) is { } fault)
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

    // Once the driver has chosen the manifest (a new one in the registry: an earlier start in
    // this process may have left its own there), say which version this run uses.
    private void LogChosenVersion()
    {
        if (!_versionLogged && HotUpdateManifestState.IsInitialized && !ReferenceEquals(HotUpdateManifestState.ActiveManifest, _activeAtAttach))
        {
            _versionLogged = true;
            var source = HotUpdateManifestState.UsesInstalledManifest ? "installed" : "packaged";
            EngineLog.Info($"Content version {HotUpdateManifestState.ResourceVersion} in force ({source}).");
        }
    }
}
