namespace Vellmark.Launcher.Tests;

/// <summary>
/// The sample content that building the launcher packs beside it: these tests reference the
/// launcher project, so it is built (content included) before they run.
/// </summary>
internal static class BuiltSampleContent
{
    /// <summary>The launcher's PackagedAssets folder for the configuration these tests were built in.</summary>
    public static string PackagedAssets { get; } = Locate();

    private static string Locate()
    {
        // The test output is tests/Vellmark.Launcher.Tests/bin/<configuration>/<framework>/.
        var output = new DirectoryInfo(AppContext.BaseDirectory);
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        var root = output;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Vellmark.slnx")))
        {
            root = root.Parent;
        }

        if (root is null)
        {
            throw new InvalidOperationException("The repository root (Vellmark.slnx) is not above " + AppContext.BaseDirectory);
        }

        var assets = Path.Combine(root.FullName, "src", "Launcher", "bin", configuration, framework, "PackagedAssets");
        return Directory.Exists(assets)
            ? assets
            : throw new InvalidOperationException("The launcher's packaged sample content is missing: " + assets);
    }
}
