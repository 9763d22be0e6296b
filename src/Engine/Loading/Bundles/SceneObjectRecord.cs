namespace Vellmark.Engine.Loading.Bundles;

/// <summary>One object of a scene entry.</summary>
internal sealed class SceneObjectRecord
{
    public required string Name { get; init; }

    public bool KeepAcrossLoads { get; init; }

    /// <summary>x, y, z; absent means the origin.</summary>
    public float[]? LocalPosition { get; init; }

    public List<SceneComponentRecord> Components { get; set; } = [];
}
