namespace Vellmark.ContentTool.Tests;

/// <summary>
/// The sample game's content, built once per test run with the tool from the assemblies that
/// the test build made (version 1.0.0 and 1.0.1), into a temporary folder. Tests copy a set
/// before they change it.
/// </summary>
internal static class SampleContent
{
    private static readonly Lazy<Builds> s_builds = new(Create);

    /// <summary>The sample's content project folder.</summary>
    public static string ProjectDirectory => Lines["content"].Single();

    /// <summary>The content tool's command-line project.</summary>
    public static string CliProject => Lines["cli"].Single();

    /// <summary>The configuration the test build built (Debug or Release).</summary>
    public static string Configuration => Lines["configuration"].Single();

    /// <summary>The built assembly files of a content version.</summary>
    public static IReadOnlyList<string> Assemblies(string version) => [.. Lines[version]];

    /// <summary>The 1.0.0 content set (the folder that holds Android/).</summary>
    public static string Version100 => s_builds.Value.Version100;

    /// <summary>The 1.0.1 content set.</summary>
    public static string Version101 => s_builds.Value.Version101;

    private static ILookup<string, string> Lines { get; } = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "SampleAssemblies.txt"))
        .Where(l => l.Contains('='))
        .ToLookup(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);

    /// <summary>Builds the sample as <paramref name="version"/> into <paramref name="output"/>.</summary>
    public static ContentSetSummary Build(string version, string output, bool archive = false) =>
        ContentSetBuilder.Build(new BuildOptions(ProjectDirectory, version, output, archive, Assemblies(version)), ScramblerKey.Compiled);

    /// <summary>Copies a content set to a new folder below <paramref name="folder"/>.</summary>
    public static string CopySet(string source, TemporaryFolder folder, string name = "set")
    {
        var destination = folder.Combine(name);
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(destination, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return destination;
    }

    private static Builds Create()
    {
        var root = Path.Combine(Path.GetTempPath(), "vellmark-sample-sets-" + Guid.NewGuid().ToString("N"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        };
        var builds = new Builds(Path.Combine(root, "1.0.0"), Path.Combine(root, "1.0.1"));
        Build("1.0.0", builds.Version100);
        Build("1.0.1", builds.Version101);
        return builds;
    }

    private sealed record Builds(string Version100, string Version101);
}
