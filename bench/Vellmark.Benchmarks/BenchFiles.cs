using System.Security.Cryptography;

namespace Vellmark.Benchmarks;

/// <summary>Files the benchmarks read, kept in one temporary folder and reused between runs.</summary>
internal static class BenchFiles
{
    /// <summary>The folder; under the system's temporary folder so nothing lands in the work tree.</summary>
    public static string Root { get; } = Path.Combine(Path.GetTempPath(), "vellmark-bench");

    /// <summary>
    /// The file at <paramref name="path"/> holding <paramref name="length"/> pseudo-random bytes (the same bytes for the same
    /// <paramref name="seed"/>), written once, then read whole so it sits in the page cache.
    /// </summary>
    public static string RandomFile(string path, long length, int seed)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!File.Exists(path) || new FileInfo(path).Length != length)
        {
            var random = new Random(seed);
            var buffer = new byte[1024 * 1024];
            var temporary = path + ".tmp";
            using (var output = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 0))
            {
                for (var left = length; left > 0; left -= buffer.Length)
                {
                    random.NextBytes(buffer);
                    output.Write(buffer, 0, (int)Math.Min(left, buffer.Length));
                }
            }

            File.Move(temporary, path, overwrite: true);
        }

        WarmPageCache(path);
        return path;
    }

    /// <summary>The manifest entry that describes the file at <paramref name="path"/>.</summary>
    public static UpdateFileInfo EntryFor(string path, string manifestPath)
    {
        using var stream = File.OpenRead(path);
        return new UpdateFileInfo { path = manifestPath, hash = Convert.ToHexString(MD5.HashData(stream)), size = stream.Length };
    }

    private static void WarmPageCache(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0);
        var buffer = new byte[1024 * 1024];
        while (stream.Read(buffer, 0, buffer.Length) > 0)
        {
        }
    }
}
