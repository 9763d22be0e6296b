namespace Vellmark.Engine.Loading;

/// <summary>
/// Loads scenes of the loaded bundles by name. Loads run one after another on the main thread,
/// a slice per frame after the frame hooks; how much time a slice may take follows
/// <see cref="EngineRuntime.BackgroundLoadingPriority"/>. A view of the current
/// <see cref="EngineHost"/>'s scene-load queue and bundles. Main thread only.
/// </summary>
public static class SceneLoading
{
    /// <summary>
    /// Raised on the main thread when a scene has been put in place, with its name and load mode,
    /// just before its operation's <see cref="SceneLoadOperation.Completed"/>.
    /// </summary>
    public static event Action<string, SceneLoadMode>? SceneLoaded
    {
        add => Queue.SceneLoaded += value;
        remove => Queue.SceneLoaded -= value;
    }

    /// <summary>Where a frame's slice reads the time, in milliseconds (tests replace it).</summary>
    internal static Func<double> MillisecondClock
    {
        get => Queue.MillisecondClock;
        set => Queue.MillisecondClock = value;
    }

    private static SceneLoadQueue Queue => EngineParts.Current.SceneLoads;

    /// <summary>
    /// Starts loading the scene <paramref name="sceneName"/> of the loaded bundles in single mode:
    /// it replaces the live scene but the objects kept across loads. The load finishes in a later
    /// frame; a name that no loaded bundle holds, or a scene that does not fit the loaded code,
    /// faults the operation instead of throwing.
    /// </summary>
    public static SceneLoadOperation LoadAsync(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var parts = EngineParts.Current;
        var operation = new SceneLoadOperation(sceneName, SceneLoadMode.Single);
        parts.SceneLoads.Enqueue(new SceneLoadJob(operation, parts.Bundles.FindScene(sceneName), parts.SceneLoads));
        return operation;
    }

    /// <summary>How long a frame may spend on scene loading at a priority.</summary>
    internal static double BudgetMilliseconds(LoadingPriority priority) => priority switch
    {
        LoadingPriority.Low => 2,
        LoadingPriority.BelowNormal => 4,
        LoadingPriority.High => 50,
        _ => 10,
    };
}
