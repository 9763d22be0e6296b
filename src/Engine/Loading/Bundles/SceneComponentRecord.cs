using System.Text.Json;

namespace Vellmark.Engine.Loading.Bundles;

/// <summary>One component of a scene object: its type's assembly-qualified name and the values of its members.</summary>
internal sealed class SceneComponentRecord
{
    public required string Type { get; init; }

    public Dictionary<string, JsonElement> Fields { get; set; } = [];
}
