using System.Text.Json;

namespace Vellmark.ContentTool.Description;

/// <summary>
/// A content project read from its folder: the checked <c>content.json</c> with every source
/// resolved to a full path inside the folder.
/// </summary>
public sealed class ContentProject
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private ContentProject(
        string directory,
        string? versionProperty,
        IReadOnlyList<ProjectAssembly> hotUpdateAssemblies,
        IReadOnlyList<ProjectAssembly> aotAssemblies,
        IReadOnlyList<ProjectSource> scenes,
        IReadOnlyList<ProjectSource> textures)
    {
        Directory = directory;
        VersionProperty = versionProperty;
        HotUpdateAssemblies = hotUpdateAssemblies;
        AotAssemblies = aotAssemblies;
        Scenes = scenes;
        Textures = textures;
    }

    /// <summary>Full path of the project folder.</summary>
    public string Directory { get; }

    /// <summary>The MSBuild property that receives the content version, if any.</summary>
    public string? VersionProperty { get; }

    /// <summary>Hot-update assemblies in load order.</summary>
    public IReadOnlyList<ProjectAssembly> HotUpdateAssemblies { get; }

    /// <summary>Ahead-of-time assemblies in list order.</summary>
    public IReadOnlyList<ProjectAssembly> AotAssemblies { get; }

    /// <summary>Scenes of the bundle.</summary>
    public IReadOnlyList<ProjectSource> Scenes { get; }

    /// <summary>Textures of the bundle.</summary>
    public IReadOnlyList<ProjectSource> Textures { get; }

    /// <summary>Reads and checks <c>content.json</c> in <paramref name="projectDirectory"/>.</summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="FileNotFoundException">The description or a source it names is missing.</exception>
    /// <exception cref="InvalidDataException">The description is malformed or breaks a rule.</exception>
    public static ContentProject Load(string projectDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(projectDirectory);
        var directory = Path.GetFullPath(projectDirectory);
        if (!System.IO.Directory.Exists(directory))
        {
            throw new DirectoryNotFoundException("Content project folder not found: " + directory);
        }

        var descriptionPath = Path.Combine(directory, ContentDescription.FileName);
        if (!File.Exists(descriptionPath))
        {
            throw new FileNotFoundException("Content description not found: " + descriptionPath, descriptionPath);
        }

        ContentDescription? description;
        try
        {
            description = JsonSerializer.Deserialize<ContentDescription>(File.ReadAllText(descriptionPath), s_options);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{descriptionPath}: {Describe(ex)}", ex);
        }

        if (description is null)
        {
            throw new InvalidDataException(descriptionPath + ": the description is empty.");
        }

        var check = new DescriptionChecker(directory, descriptionPath);
        check.NoUnknownKeys(description);
        var hotUpdate = check.Assemblies(description.HotUpdateAssemblies, "hotUpdateAssemblies");
        var aot = check.Assemblies(description.AotAssemblies, "aotAssemblies");
        check.AssemblyRules(hotUpdate, aot);
        var scenes = check.Sources(description.Scenes, "scenes");
        var textures = check.Sources(description.Textures, "textures", required: false);
        if (!scenes.Any(s => s.Name == SceneNames.Main))
        {
            throw check.Fault("scenes must include the scene \"Main\".");
        }

        var versionProperty = description.VersionProperty;
        if (versionProperty is not null && !DescriptionChecker.IsIdentifier(versionProperty))
        {
            throw check.Fault("versionProperty must be an MSBuild property name (letters, digits, '_'): " + versionProperty);
        }

        return new ContentProject(directory, versionProperty, hotUpdate, aot, scenes, textures);
    }

    // A malformed text keeps the parser's own words (position included); a value of the wrong
    // kind is told by its place in the file, not by the .NET type it would have become.
    private static string Describe(JsonException ex) => ex.GetType() == typeof(JsonException)
        ? $"the value at {ex.Path} is not of the kind this key takes (line {ex.LineNumber + 1})."
        : ex.Message;
}
