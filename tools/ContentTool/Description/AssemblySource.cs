using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vellmark.ContentTool.Description;

/// <summary>One assembly of a content set: its file name and the project that builds it.</summary>
public sealed class AssemblySource
{
    /// <summary>Assembly file name, for example <c>System.Platform.dll</c>.</summary>
    public string? Name { get; init; }

    /// <summary>The project that builds it, relative to the content project folder.</summary>
    public string? Project { get; init; }

    /// <summary>Keys the description does not define; the checker names them as faults.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? UnknownKeys { get; init; }
}
