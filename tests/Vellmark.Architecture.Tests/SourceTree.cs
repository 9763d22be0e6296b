using System.Xml.Linq;

namespace Vellmark.Architecture.Tests;

/// <summary>The repository's checkout, found from the test's output folder: its projects and its source files.</summary>
internal static class SourceTree
{
    public static string Root { get; } = FindRoot();

    /// <summary>Every project below src/ and tools/, by name, with the names of the projects it references.</summary>
    public static IReadOnlyDictionary<string, IReadOnlySet<string>> Projects { get; } = ReadProjects();

    /// <summary>Every C# file below src/ and tools/, as a path relative to the root with "/" separators.</summary>
    public static IEnumerable<string> SourceFiles() =>
        Folders().SelectMany(folder => Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
            .Select(Relative)
            .Where(path => !path.Contains("/bin/", StringComparison.Ordinal) && !path.Contains("/obj/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

    public static string Read(string relativePath) => File.ReadAllText(Path.Combine(Root, relativePath));

    private static IEnumerable<string> Folders() => new[] { "src", "tools" }.Select(name => Path.Combine(Root, name));

    private static string Relative(string path) => Path.GetRelativePath(Root, path).Replace('\\', '/');

    private static Dictionary<string, IReadOnlySet<string>> ReadProjects()
    {
        var projects = new Dictionary<string, IReadOnlySet<string>>(StringComparer.Ordinal);
        foreach (var file in Folders().SelectMany(folder => Directory.EnumerateFiles(folder, "*.csproj", SearchOption.AllDirectories)))
        {
            var references = XDocument.Load(file).Descendants("ProjectReference")
                .Select(reference => Path.GetFileNameWithoutExtension(reference.Attribute("Include")!.Value.Replace('\\', '/')))
                .ToHashSet(StringComparer.Ordinal);
            projects.Add(Path.GetFileNameWithoutExtension(file), references);
        }

        return projects;
    }

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Vellmark.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The test runs outside a checkout: no Vellmark.slnx above " + AppContext.BaseDirectory);
    }
}
