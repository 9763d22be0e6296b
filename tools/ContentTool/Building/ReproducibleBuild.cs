namespace Vellmark.ContentTool.Building;

/// <summary>
/// The properties that make an assembly image depend on its sources and version alone, not on
/// the folder, the time, the machine or the commit it is built at: deterministic compilation,
/// every source path mapped onto the fixed root <c>/_/</c> (the PDB path in the image, caller
/// file paths), and no source-control revision or source link, which would change every image
/// with every commit.
/// </summary>
internal static class ReproducibleBuild
{
    /// <summary>The fixed root the sources are compiled as if they lay in.</summary>
    public const string MappedRoot = "/_/";

    /// <summary>The <c>dotnet build</c> arguments for sources below <paramref name="sourceRoot"/>.</summary>
    public static IEnumerable<string> Arguments(string sourceRoot)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(sourceRoot)) + Path.DirectorySeparatorChar;
        yield return "-p:Deterministic=true";
        yield return "-p:PathMap=" + Escape(root) + "=" + MappedRoot;
        yield return "-p:IncludeSourceRevisionInInformationalVersion=false";
        yield return "-p:EnableSourceLink=false";
        yield return "-p:EnableSourceControlManagerQueries=false";
    }

    /// <summary>
    /// The folder mapped onto the fixed root: the top-most folder above the content project that
    /// holds a <c>global.json</c>, a <c>Directory.Build.props</c> or a <c>.git</c> (the sources'
    /// workspace, so that the libraries the assemblies reference map too: their identities are
    /// recorded in each assembly's debug information), and at least every assembly project.
    /// </summary>
    public static string SourceRoot(string projectDirectory, IEnumerable<string> projectFiles)
    {
        var root = Path.GetFullPath(projectDirectory);
        foreach (var file in projectFiles)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
            while (!IsBelow(folder, root) && Path.GetDirectoryName(root) is { } parent)
            {
                root = parent;
            }
        }

        for (var folder = Path.GetDirectoryName(root); folder is not null; folder = Path.GetDirectoryName(folder))
        {
            if (IsWorkspace(folder))
            {
                root = folder;
            }
        }

        return root;
    }

    private static bool IsWorkspace(string folder) =>
        File.Exists(Path.Combine(folder, "global.json")) || File.Exists(Path.Combine(folder, "Directory.Build.props")) || Directory.Exists(Path.Combine(folder, ".git")) || File.Exists(Path.Combine(folder, ".git"));

    private static bool IsBelow(string folder, string root)
    {
        var prefix = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        return string.Equals(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, prefix, StringComparison.Ordinal)
            || folder.StartsWith(prefix, StringComparison.Ordinal);
    }

    // MSBuild splits command-line property values at ';' and ','; '%' starts an escape.
    private static string Escape(string value) => value.Replace("%", "%25", StringComparison.Ordinal).Replace(";", "%3B", StringComparison.Ordinal).Replace(",", "%2C", StringComparison.Ordinal);
}
