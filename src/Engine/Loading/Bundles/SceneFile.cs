namespace Vellmark.Engine.Loading.Bundles;

/// <summary>A scene entry of a bundle: the objects it creates, in order.</summary>
internal sealed class SceneFile
{
    public List<SceneObjectRecord> Objects { get; set; } = [];
}
