using System.Security.Cryptography;
using System.Text;
using Vellmark.Engine.Folders;

namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// A persistent-data folder with its three roots in a temporary folder, and sentinel files
/// beside the roots and where the corpus's escapes would land. The engine's data folder points at
/// it until disposed. <see cref="AssertNothingOutsideRootsChanged"/> compares every file outside
/// the roots with the snapshot taken at creation.
/// </summary>
internal sealed class PathEscapeSandbox : IDisposable
{
    private static readonly string[] s_rootNames = ["HotUpdate", "HotUpdateTemp", "HotUpdateState"];
    private Dictionary<string, string> _snapshot = [];

    public PathEscapeSandbox()
    {
        Root = Directory.CreateTempSubdirectory("vellmark-escape-").FullName;
        DataDirectory = Path.Combine(Root, "data");
        foreach (var name in s_rootNames)
        {
            Directory.CreateDirectory(Path.Combine(DataDirectory, name));
        }

        foreach (var sentinel in new[] { "sentinel/keep.txt", "x", "y", "data/x", "data/y", "data/keep.txt", "data/Android/x", "data/Android/manifest.json", "data/sentinel/keep.txt" })
        {
            var path = Path.Combine(Root, sentinel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "sentinel " + sentinel);
        }

        EngineFolders.DataDirectoryOverride = DataDirectory;
        TakeSnapshot();
    }

    public string Root { get; }

    public string DataDirectory { get; }

    public string InstallRoot => Path.Combine(DataDirectory, s_rootNames[0]);

    public string StagingRoot => Path.Combine(DataDirectory, s_rootNames[1]);

    public string StateRoot => Path.Combine(DataDirectory, s_rootNames[2]);

    /// <summary>The absolute path of a sentinel, which the corpus's rooted entries aim at.</summary>
    public string SentinelPath => Path.Combine(Root, "sentinel", "keep.txt");

    /// <summary>The corpus entry with the sentinel token replaced by this sandbox's sentinel path.</summary>
    public string Resolve(string name) => name.Replace(PathEscapeCorpus.SentinelToken, SentinelPath, StringComparison.Ordinal);

    /// <summary>Takes the snapshot again (after a test has set up files of its own outside the roots).</summary>
    public void TakeSnapshot() => _snapshot = Snapshot();

    public void AssertNothingOutsideRootsChanged()
    {
        var now = Snapshot();
        Assert.Equal(_snapshot.Keys.Order(StringComparer.Ordinal), now.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, digest) in _snapshot)
        {
            Assert.True(digest == now[path], "changed outside the roots: " + path);
        }
    }

    /// <summary>Whether <paramref name="path"/> lies strictly below <paramref name="root"/>.</summary>
    public static bool IsBelow(string root, string path) =>
        Path.GetFullPath(path).StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    public void Dispose()
    {
        EngineFolders.DataDirectoryOverride = null;
        Directory.Delete(Root, recursive: true);
    }

    private Dictionary<string, string> Snapshot()
    {
        var roots = s_rootNames.Select(name => Path.Combine(DataDirectory, name) + Path.DirectorySeparatorChar).ToArray();
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories))
        {
            if (!roots.Any(root => (entry + Path.DirectorySeparatorChar).StartsWith(root, StringComparison.Ordinal)))
            {
                entries[entry] = File.Exists(entry) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(entry))) : "folder";
            }
        }

        return entries;
    }

    /// <summary>The MD5 of <paramref name="text"/> as a manifest writes it.</summary>
    public static string Md5(string text) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
