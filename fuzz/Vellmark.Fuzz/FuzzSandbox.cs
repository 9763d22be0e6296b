using System.Security.Cryptography;

namespace Vellmark.Fuzz;

/// <summary>
/// A temporary folder that holds a persistent-data folder (with its install, staging and state
/// roots) and, beside it, sentinel files that nothing may touch. <see cref="OutsideRootsChanged"/>
/// compares everything outside the three roots with the snapshot taken at creation.
/// </summary>
internal sealed class FuzzSandbox : IDisposable
{
    private static readonly string[] s_rootNames = ["HotUpdate", "HotUpdateTemp", "HotUpdateState"];

    private readonly Dictionary<string, string> _snapshot;

    private FuzzSandbox(string folder)
    {
        Folder = folder;
        DataPath = Path.Combine(folder, "data");
        foreach (var root in s_rootNames)
        {
            Directory.CreateDirectory(Path.Combine(DataPath, root));
        }

        // Sentinels: beside the data folder, beside the roots, and where the usual escapes land.
        Write(Path.Combine(folder, "sentinel", "keep.txt"), "sentinel");
        Write(Path.Combine(folder, "sentinel", "Android", "manifest.json"), "sentinel");
        Write(Path.Combine(folder, "Android", "Main.bundle"), "sentinel");
        Write(Path.Combine(DataPath, "keep.txt"), "sentinel");
        Write(Path.Combine(DataPath, "Android", "manifest.json"), "sentinel");
        _snapshot = Snapshot();
    }

    /// <summary>The sandbox folder.</summary>
    public string Folder { get; }

    /// <summary>The persistent-data folder inside it.</summary>
    public string DataPath { get; }

    public string InstallRoot => Path.Combine(DataPath, s_rootNames[0]);

    public string StagingRoot => Path.Combine(DataPath, s_rootNames[1]);

    public string StateRoot => Path.Combine(DataPath, s_rootNames[2]);

    public static FuzzSandbox Create(string name) =>
        new(Directory.CreateTempSubdirectory("vellmark-fuzz-" + name + "-").FullName);

    /// <summary>The first path outside the roots that was added, removed or changed; null when none was.</summary>
    public string? OutsideRootsChanged()
    {
        var now = Snapshot();
        foreach (var (path, digest) in _snapshot)
        {
            if (!now.TryGetValue(path, out var current) || current != digest)
            {
                return path;
            }
        }

        return now.Keys.FirstOrDefault(path => !_snapshot.ContainsKey(path));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private Dictionary<string, string> Snapshot()
    {
        var roots = s_rootNames.Select(name => Path.Combine(DataPath, name) + Path.DirectorySeparatorChar).ToArray();
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(Folder, "*", SearchOption.AllDirectories))
        {
            if (roots.Any(root => (entry + Path.DirectorySeparatorChar).StartsWith(root, StringComparison.Ordinal)))
            {
                continue;
            }

            entries[entry] = File.Exists(entry) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(entry))) : "folder";
        }

        return entries;
    }
}
