using System.Text;
using CsCheck;

namespace Vellmark.Fuzz.Targets;

/// <summary>
/// Hot-update paths: NormalizeRelativePath, GetSafeFilePath, the manifest and bundle path
/// builders and GetLoaderUri, on lines of path, platform, quality folder and bundle name. An
/// accepted path must normalise to a fixed point with no empty, dot or colon segment, resolve
/// strictly below its root, and keep naming the same file once turned into a loader URI.
/// </summary>
internal static class PathTarget
{
    private static readonly string s_root = Path.Combine(Path.GetTempPath(), "vellmark-fuzz-root", "HotUpdate");

    public static FuzzTarget Create() => new()
    {
        Name = "paths",
        Reads = "paths: NormalizeRelativePath, GetSafeFilePath, GetPlatformFileRelativePath, GetBundleRelativePath, GetLoaderUri",
        Seeds = [.. new[] { "Android/Main.bundle\nAndroid\nHigh\nui.bundle", "Dlls\\AOTMetadata.json", " Android/a/ /b ", "Android/../x", "/abs\nWindows64\n\nx" }
            .Select(Encoding.UTF8.GetBytes)],
        Shape = InputShape.Text,
        Generated = FuzzInputs.TokenText.Array[1, 4].Select(lines => Encoding.UTF8.GetBytes(string.Join('\n', lines))),
        Run = Run,
        IsExpected = Expect.InvalidDataOrArgument("relativePath", "path"),
    };

    private static void Run(byte[] input)
    {
        var lines = Encoding.UTF8.GetString(input).Split('\n');
        var path = lines[0];
        Check(() => Resolve(path));
        Check(() => LoaderUri(path));
        Check(() => Require(HotUpdatePaths.GetPlatformFileRelativePath("Android", path).StartsWith("Android/", StringComparison.Ordinal), "a platform file path leaves the platform folder: " + path));
        if (lines.Length >= 4)
        {
            Check(() => Resolve(HotUpdatePaths.GetBundleRelativePath(lines[1], lines[2], lines[3])));
        }
    }

    private static void Resolve(string path)
    {
        var normalized = HotUpdatePaths.NormalizeRelativePath(path);
        Require(
            normalized.Length > 0
                && normalized == normalized.Trim()
                && !normalized.Contains('\\', StringComparison.Ordinal)
                && normalized.Split('/').All(segment => segment.Length > 0 && segment is not ("." or "..") && !segment.Contains(':', StringComparison.Ordinal)),
            "an accepted path keeps a separator or segment the rules refuse: \"" + normalized + "\"");
        Require(HotUpdatePaths.NormalizeRelativePath(normalized) == normalized, "normalising twice changes the path: \"" + normalized + "\"");

        var full = HotUpdatePaths.GetSafeFilePath(s_root, path);
        Require(full == s_root + Path.DirectorySeparatorChar + normalized.Replace('/', Path.DirectorySeparatorChar), "a path resolves to another file than it names: \"" + path + "\" -> " + full);

        var uri = HotUpdatePaths.GetLoaderUri(full);
        Require(new Uri(uri).LocalPath == full, "the loader URI of a file below the root names another file: " + full + " -> " + uri + " -> " + new Uri(uri).LocalPath);
    }

    private static void LoaderUri(string path)
    {
        var uri = HotUpdatePaths.GetLoaderUri(path);
        Require(Uri.TryCreate(uri, UriKind.Absolute, out _), "a loader URI is not an absolute URI: " + uri);
    }

    // Each operation is checked on its own, so one that refuses the path does not hide the others.
    private static void Check(Action operation)
    {
        try
        {
            operation();
        }
        catch (Exception ex) when (Expect.InvalidData(ex) || Expect.Argument(ex, "relativePath", "path"))
        {
        }
    }

    private static void Require(bool condition, string problem)
    {
        if (!condition)
        {
            throw new FuzzFinding("paths", problem);
        }
    }
}
