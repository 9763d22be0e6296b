namespace Vellmark.EndToEnd.Tests;

/// <summary>Where the build put the launcher, the content tool and the sample assemblies (EndToEnd.paths.txt).</summary>
internal static class EndToEndPaths
{
    private static readonly ILookup<string, string> s_lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "EndToEnd.paths.txt"))
        .Where(l => l.Contains('=', StringComparison.Ordinal))
        .ToLookup(l => l[..l.IndexOf('=', StringComparison.Ordinal)], l => l[(l.IndexOf('=', StringComparison.Ordinal) + 1)..]);

    /// <summary>The launcher's main assembly, in a copy of its folder without a trusted root (the test build's).</summary>
    public static string Launcher => s_lines["launcher"].Single();

    /// <summary>The content tool's command-line assembly.</summary>
    public static string ContentTool => s_lines["tool"].Single();

    /// <summary>The clone's top folder.</summary>
    public static string Repository => Path.GetFullPath(Path.Combine(SampleProject, "..", ".."));

    /// <summary>The sample game's content project folder.</summary>
    public static string SampleProject => s_lines["content"].Single();

    /// <summary>The built assemblies of a sample content version.</summary>
    public static IReadOnlyList<string> SampleAssemblies(string version) => [.. s_lines[version]];
}
