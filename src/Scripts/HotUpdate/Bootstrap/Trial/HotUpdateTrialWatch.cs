using Vellmark.Engine;
using Vellmark.Engine.Loading.Scenes;

/// <summary>
/// Confirms the version on trial once the scene Main has loaded and either the game has run for
/// <see cref="HotUpdateTrial.ConfirmationDelay"/> on the start's clock or the run ends normally (a quit
/// with exit code 0: Esc, the window closed, a signal, the game's own quit, a frame limit), however
/// soon. A run that ends otherwise before it is confirmed (a failed start-up, a crash, a kill) has
/// spent its try. It lives on the engine's events rather than on the boot scene, which the scene
/// Main replaces. Main thread.
/// </summary>
internal sealed class HotUpdateTrialWatch
{
    private const string MainSceneName = "Main";

    private readonly double delaySeconds;
    private readonly IStartClock clock;
    private double mainLoadedAt;
    private bool mainLoaded;
    private bool done;

    private HotUpdateTrialWatch(TimeSpan delay, IStartClock clock)
    {
        delaySeconds = delay.TotalSeconds;
        this.clock = clock;
    }

    /// <summary>Starts watching when the active content is an installed version on trial; otherwise does nothing and returns null.</summary>
    internal static HotUpdateTrialWatch? StartIfOnTrial()
    {
        if (!HotUpdateManifestState.UsesInstalledManifest || !HotUpdateTrial.IsOnTrial(HotUpdateManifestState.ResourceVersion))
        {
            return null;
        }

        var watch = new HotUpdateTrialWatch(HotUpdateTrial.ConfirmationDelay, HotUpdateStart.Current.Clock);
        SceneLoading.SceneLoaded += watch.OnSceneLoaded;
        EngineRuntime.Quitting += watch.OnQuitting;
        return watch;
    }

    /// <summary>The engine's report of a loaded scene; from the scene Main on, the trial time runs.</summary>
    internal void OnSceneLoaded(string sceneName, SceneLoadMode mode)
    {
        if (!string.Equals(sceneName, MainSceneName, StringComparison.Ordinal))
        {
            return;
        }

        SceneLoading.SceneLoaded -= OnSceneLoaded;
        mainLoaded = true;
        mainLoadedAt = clock.SecondsSinceStart;
        if (!ConfirmWhenDue())
        {
            EngineRuntime.FrameCompleting += OnFrameCompleting;
        }
    }

    /// <summary>The engine's report that the run ends; a normal end after the scene Main confirms.</summary>
    internal void OnQuitting()
    {
        EngineRuntime.Quitting -= OnQuitting;
        if (mainLoaded && !done && EngineRuntime.LoopEnded && EngineRuntime.ExitCode == 0)
        {
            done = true;
            HotUpdateManifestState.ConfirmActiveManifest();
        }
    }

    private void OnFrameCompleting()
    {
        if (ConfirmWhenDue())
        {
            EngineRuntime.FrameCompleting -= OnFrameCompleting;
        }
    }

    private bool ConfirmWhenDue()
    {
        if (done)
        {
            return true;
        }

        if (clock.SecondsSinceStart - mainLoadedAt < delaySeconds)
        {
            return false;
        }

        done = true;
        HotUpdateManifestState.ConfirmActiveManifest();
        return true;
    }
}
