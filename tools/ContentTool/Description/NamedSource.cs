using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vellmark.ContentTool.Description;

/// <summary>A named source file of the bundle: a scene or a texture.</summary>
public sealed class NamedSource
{
    /// <summary>The name the game loads it by.</summary>
    public string? Name { get; init; }

    /// <summary>The source file, relative to the content project folder.</summary>
    public string? Source { get; init; }

    /// <summary>Keys the description does not define; the checker names them as faults.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? UnknownKeys { get; init; }
}
