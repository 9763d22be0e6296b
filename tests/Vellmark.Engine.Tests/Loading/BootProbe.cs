using System.Collections;
using Vellmark.Engine.Loading.Files;
using Vellmark.Engine.Loading.Scenes;
using Vellmark.Engine.Scenes;

namespace Vellmark.Engine.Tests.Loading;

/// <summary>Loads a bundle through the loader and then a scene of it, from a routine, as the start-up does.</summary>
public sealed class BootProbe : SceneBehaviour
{
    public string BundleUri = "";
    public string SceneName = "";

    public List<string> Steps { get; } = [];

    protected override void OnStart() => RunRoutine(Boot());

    private IEnumerator Boot()
    {
        using var request = FileRequest.GetBundle(BundleUri);
        yield return request.Send();
        Steps.Add($"bundle: {request.Succeeded}");

        var scene = SceneLoading.LoadAsync(SceneName);
        yield return scene;
        Steps.Add($"scene: {scene.Exception?.Message ?? "loaded"}, found: {SceneObject.FindByName("Loaded") is not null}");
    }
}
