using System.Security.Cryptography;

namespace Vellmark.ContentTool.Verifying;

/// <summary>
/// Two content sets file by file: every file below their platform folders (the manifest, the
/// receipt, the AOT list, the images, the bundles) compared byte for byte. Reproducible builds
/// of the same sources and version compare equal.
/// </summary>
/// <param name="Same">Files with the same bytes in both sets, by path below the set.</param>
/// <param name="Different">Files in both sets whose bytes differ.</param>
/// <param name="OnlyInFirst">Files only the first set holds.</param>
/// <param name="OnlyInSecond">Files only the second set holds.</param>
public sealed record ContentSetComparison(IReadOnlyList<string> Same, IReadOnlyList<string> Different, IReadOnlyList<string> OnlyInFirst, IReadOnlyList<string> OnlyInSecond)
{
    /// <summary>Whether the sets are identical byte for byte.</summary>
    public bool Identical => Different.Count == 0 && OnlyInFirst.Count == 0 && OnlyInSecond.Count == 0;

    /// <summary>Compares the sets whose roots (the folders that hold <c>Android/</c>) are given.</summary>
    public static ContentSetComparison Compare(string first, string second)
    {
        var a = Digests(first);
        var b = Digests(second);
        var same = new List<string>();
        var different = new List<string>();
        foreach (var (path, digest) in a)
        {
            if (b.TryGetValue(path, out var other))
            {
                (digest.AsSpan().SequenceEqual(other) ? same : different).Add(path);
            }
        }

        return new ContentSetComparison(
            same,
            different,
            [.. a.Keys.Where(p => !b.ContainsKey(p))],
            [.. b.Keys.Where(p => !a.ContainsKey(p))]);
    }

    private static SortedDictionary<string, byte[]> Digests(string root)
    {
        var full = Path.GetFullPath(root);
        var platform = Path.Combine(full, HotUpdatePaths.CurrentPlatformFolder);
        var digests = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(platform, "*", SearchOption.AllDirectories))
        {
            using var stream = File.OpenRead(file);
            digests[Path.GetRelativePath(full, file).Replace('\\', '/')] = SHA256.HashData(stream);
        }

        return digests;
    }
}
