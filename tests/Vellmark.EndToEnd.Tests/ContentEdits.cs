using System.Text.Json.Nodes;

namespace Vellmark.EndToEnd.Tests;

/// <summary>Small changes to content sets and data folders that the tests make by hand.</summary>
internal static class ContentEdits
{
    /// <summary>The install root of a data folder.</summary>
    public static string InstallRoot(string dataDirectory) => Path.Combine(dataDirectory, "HotUpdate");

    /// <summary>Puts every file of <paramref name="set"/>'s platform folder into the install root, as an applied update leaves it.</summary>
    public static void Install(string dataDirectory, string set)
    {
        var source = Path.Combine(set, "Android");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(InstallRoot(dataDirectory), "Android", Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Rewrites a JSON file through <paramref name="edit"/>.</summary>
    public static void EditJson(string path, Action<JsonObject> edit)
    {
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit(root);
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>Flips the bits of one byte of a file.</summary>
    public static void FlipByte(string path, int offset)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[offset] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Whether a folder exists and holds nothing.</summary>
    public static bool IsEmptyFolder(string path) => Directory.Exists(path) && !Directory.EnumerateFileSystemEntries(path).Any();
}
