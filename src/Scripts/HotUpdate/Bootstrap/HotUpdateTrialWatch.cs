using Vellmark.Engine;
using Vellmark.Engine.Loading;

/// <summary>
/// Confirms the version on trial once the scene Main has loaded and the game has run for
/// <see cref="HotUpdateTrial.ConfirmationDelay"/> of engine time. It lives on the engine's events
/// rather than on the boot scene, which the scene Main replaces. Main thread.
/// </summary>
internal sealed class HotUpdateTrialWatch
{
    private const string MainSceneName = "Main";

    private readonly double delaySeconds;
    private double mainLoadedAt;

    private HotUpdateTrialWatch(TimeSpan delay) => delaySeconds = delay.TotalSeconds;

    /// <summary>Starts watching when the active content is an installed version on trial; otherwise does nothing and returns null.</summary>
    internal static HotUpdateTrialWatch? StartIfOnTrial()
    {
        if (!HotUpdateManifestState.UsesInstalledManifest || !HotUpdateTrial.IsOnTrial(HotUpdateManifestState.ResourceVersion))
        {
            return null;
        }

        var watch = new HotUpdateTrialWatch(HotUpdateTrial.ConfirmationDelay);
        SceneLoading.SceneLoaded += watch.OnSceneLoaded;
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
        mainLoadedAt = EngineRuntime.TimeSinceStart;
        if (!ConfirmWhenDue())
        {
            EngineRuntime.FrameCompleting += OnFrameCompleting;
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
        if (EngineRuntime.TimeSinceStart - mainLoadedAt < delaySeconds)
        {
            return false;
        }

        HotUpdateManifestState.ConfirmActiveManifest();
        return true;
    }
}
