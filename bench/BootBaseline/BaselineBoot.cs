using System.Collections;
using Vellmark.Engine;
using Vellmark.Engine.Loading.Assemblies;
using Vellmark.Engine.Loading.Bundles;
using Vellmark.Engine.Loading.Scenes;
using Vellmark.Engine.Scenes;

namespace Vellmark.BootBaseline;

/// <summary>
/// Loads the hot-update images in the order given, then the scene bundle, then the scene "Main";
/// no manifest, no checks of sizes or digests, no change of frame rate or loading priority.
/// </summary>
public sealed class BaselineBoot : SceneBehaviour
{
    /// <summary>The packaged-assets platform folder ("…/Android").</summary>
    public static string PlatformFolder { get; set; } = "";

    /// <summary>Platform-relative image paths in load order.</summary>
    public static IReadOnlyList<string> Images { get; set; } = [];

    /// <summary>Main thread: starts the boot.</summary>
    protected override void OnStart() => RunRoutine(Boot());

    private static IEnumerator Boot()
    {
        var key = ScramblerKey.Read();
        foreach (var image in Images)
        {
            var bytes = File.ReadAllBytes(Path.Combine(PlatformFolder, image));
            ScramblerKey.Unscramble(bytes, key);
            HotUpdateRuntime.LoadAssembly(bytes);
        }

        var bundle = ContentBundle.LoadFromFileAsync(Path.Combine(PlatformFolder, "Main.bundle"));
        yield return bundle;
        if (bundle.Bundle is null)
        {
            throw new InvalidDataException("The scene bundle did not load.", bundle.Fault);
        }

        var scene = SceneLoading.LoadAsync("Main");
        yield return scene;
        if (scene.Exception is { } fault)
        {
            throw new InvalidDataException("The scene Main did not load.", fault);
        }
    }
}
