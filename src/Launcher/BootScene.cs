using Vellmark.Engine.Scenes;

namespace Vellmark.Launcher;

/// <summary>Builds the scene the launcher starts with, in code.</summary>
public static class BootScene
{
    /// <summary>The name the boot scene is committed under.</summary>
    public const string SceneName = "Boot";

    /// <summary>Replaces the live scene with the boot scene and returns its objects.</summary>
    public static IReadOnlyList<SceneObject> Build()
    {
        var boot = SceneRegistry.CreateStaged("Boot");
        boot.AddBehaviour<HotUpdateLoadDll>();
        boot.AddBehaviour<BootPlaceholder>();
        StartupSplashSetup.Attach(boot);
        SceneObject[] objects = [boot];
        SceneRegistry.CommitScene(SceneName, objects);
        return objects;
    }
}
