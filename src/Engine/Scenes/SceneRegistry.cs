namespace Vellmark.Engine.Scenes;

/// <summary>
/// The objects of the live scene, and the means for a scene loader to replace it. Main thread
/// only. A loader builds the new scene's objects with <see cref="CreateStaged"/> (they stay out of
/// the live scene, unfound and unstarted, while it fills in their behaviours), then calls
/// <see cref="CommitScene"/>, which destroys the previous scene's objects except those kept
/// across loads and makes the staged ones live. The registry raises no events: announcing the
/// loaded scene is the loader's job. A view of the current <see cref="EngineHost"/>'s scene.
/// </summary>
public static class SceneRegistry
{
    /// <summary>The name given to the last <see cref="CommitScene"/>; null before the first.</summary>
    public static string? ActiveSceneName => Scenes.ActiveSceneName;

    /// <summary>Live objects in creation order (a copy).</summary>
    public static IReadOnlyList<SceneObject> LiveObjects => Scenes.LiveObjects;

    private static SceneSet Scenes => EngineParts.Current.Scenes;

    /// <summary>
    /// Creates an object for a scene that is being loaded. It is not live: <see cref="SceneObject.FindByName"/>
    /// and <see cref="SceneObject.All"/> do not see it and its behaviours do not start until it is
    /// committed. Destroy staged objects that will not be committed.
    /// </summary>
    public static SceneObject CreateStaged(string name) => new(name, staged: true);

    /// <summary>
    /// Replaces the live scene: destroys every live object that is not kept across scene loads (in
    /// creation order), then makes <paramref name="stagedObjects"/> live; their behaviours start at
    /// the next frame's start pass. Staged objects destroyed in the meantime are skipped.
    /// </summary>
    /// <exception cref="ArgumentException">An object in <paramref name="stagedObjects"/> was not created by <see cref="CreateStaged"/> or is already live.</exception>
    public static void CommitScene(string sceneName, IEnumerable<SceneObject> stagedObjects) =>
        Scenes.CommitScene(sceneName, stagedObjects);
}
