namespace Vellmark.ContentTool.Building;

/// <summary>What <see cref="ContentSetBuilder.Build"/> builds and where.</summary>
/// <param name="ProjectDirectory">The content project folder (holds <c>content.json</c>).</param>
/// <param name="Version">The resource version of the set, dotted decimal.</param>
/// <param name="OutputDirectory">The folder that receives <c>Android/</c>, or the archive.</param>
/// <param name="Archive">Write one zip archive (<c>app.zip</c>, entries below <c>assets/</c>) instead of a folder.</param>
/// <param name="PrebuiltAssemblies">Built assembly files to use; empty means build each assembly's project.</param>
public sealed record BuildOptions(
    string ProjectDirectory,
    string Version,
    string OutputDirectory,
    bool Archive = false,
    IReadOnlyList<string>? PrebuiltAssemblies = null);
