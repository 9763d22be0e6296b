using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vellmark.ContentTool.Description;

/// <summary>
/// The content description <c>content.json</c> of a content project: what goes into a content
/// set. Paths are relative to the project folder.
/// </summary>
public sealed class ContentDescription
{
    /// <summary>File name of the description inside a content project.</summary>
    public const string FileName = "content.json";

    /// <summary>
    /// Optional MSBuild property that receives the content version when the tool builds the
    /// assembly projects itself, so the version is compiled into the code.
    /// </summary>
    public string? VersionProperty { get; init; }

    /// <summary>The hot-update assemblies, in load order.</summary>
    public List<AssemblySource>? HotUpdateAssemblies { get; init; }

    /// <summary>The ahead-of-time assemblies whose images ship as supplementary metadata.</summary>
    public List<AssemblySource>? AotAssemblies { get; init; }

    /// <summary>The scenes of the bundle; one must be named <c>Main</c>.</summary>
    public List<NamedSource>? Scenes { get; init; }

    /// <summary>The PNG textures of the bundle.</summary>
    public List<NamedSource>? Textures { get; init; }

    /// <summary>Keys the description does not define; the checker names them as faults.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? UnknownKeys { get; init; }
}
