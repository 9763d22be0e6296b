using Vellmark.Engine;
using Vellmark.Engine.Loading.Scenes;

/// <summary>
/// Loads the scene "Main" with the background loading priority raised to normal and the target
/// frame rate raised to <see cref="LoadingFrameRate"/>, and puts both back at the first sign that
/// the load is over: the scene "Main" loaded, its operation completed, a start that failed, or
/// the application quitting. One raised period at a time. Main thread only.
/// </summary>
public static partial class MainSceneLoadingPriority
{
    /// <summary>The target frame rate while the scene loads.</summary>
    public const int LoadingFrameRate = 60;

    private const string MainSceneName = "Main";

    private static LoadingScope? active;

    /// <summary>Starts loading the scene "Main" with raised priority and frame rate; returns its operation.</summary>
    /// <exception cref="InvalidOperationException">A load started here is still in progress.</exception>
    public static SceneLoadOperation LoadMainScene() =>
        RequestSceneLoad(() => SceneLoading.LoadAsync(MainSceneName), useNormal: true, useFrameRate: true);

    /// <summary>The raised period in force, or null (tests).</summary>
    internal static LoadingScope? Active => active;

    /// <summary>Raises priority and frame rate, calls <paramref name="request"/> and tracks the operation it returns.</summary>
    /// <exception cref="InvalidOperationException">A load is already in progress, or <paramref name="request"/> gave no operation.</exception>
    internal static SceneLoadOperation RequestSceneLoad(Func<SceneLoadOperation?> request, bool useNormal, bool useFrameRate)
    {
        ArgumentNullException.ThrowIfNull(request);
        var scope = Begin(useNormal, useFrameRate);
        try
        {
            var operation = request() ?? throw new InvalidOperationException("Main scene loading did not return an operation.");
            scope.Track(operation);
            return operation;
        }
        catch
        {
            scope.Restore("startFailed");
            throw;
        }
    }

    /// <summary>Makes a new raised period the active one and applies it.</summary>
    /// <exception cref="InvalidOperationException">A period is already active; nothing is changed.</exception>
    internal static LoadingScope Begin(bool useNormal, bool useFrameRate)
    {
        if (active is not null)
        {
            throw new InvalidOperationException("Main scene loading is already in progress.");
        }

        var scope = new LoadingScope(useNormal, useFrameRate);
        active = scope;
        try
        {
            scope.Apply();
            return scope;
        }
        catch
        {
            scope.Restore("applyFailed");
            throw;
        }
    }

    // The engine registers its subsystems at the start of the process (and for every new host):
    // a period left over from an earlier host must not stay in force.
    [EngineStartupHook]
    private static void Reset() => active?.Restore("subsystemReset");
}
