using System.IO.Compression;

namespace Vellmark.ContentTool.Building;

/// <summary>
/// The archive form of a content set, as a phone's package holds it: one zip whose entries lie
/// below <c>assets/</c>, read through <c>jar:file://ARCHIVE!/assets</c> URIs.
/// </summary>
public static class ContentArchive
{
    /// <summary>File name of the archive in the output folder.</summary>
    public const string FileName = "app.zip";

    /// <summary>The folder inside the archive that holds the platform folder.</summary>
    public const string AssetsFolder = "assets";

    // A fixed time stamp keeps two builds of the same content byte for byte equal.
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The zip bytes of every file below <paramref name="contentRoot"/>, in name order.</summary>
    public static byte[] Create(string contentRoot)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            var files = Directory.GetFiles(contentRoot, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(contentRoot, f).Replace('\\', '/'))
                .Order(StringComparer.Ordinal);
            foreach (var relative in files)
            {
                var entry = zip.CreateEntry(AssetsFolder + "/" + relative, CompressionLevel.Optimal);
                entry.LastWriteTime = s_entryTime;
                using var output = entry.Open();
                using var input = File.OpenRead(Path.Combine(contentRoot, relative));
                input.CopyTo(output);
            }
        }

        return memory.ToArray();
    }

    /// <summary>Extracts the <c>assets/</c> folder of an archive into <paramref name="destination"/>.</summary>
    /// <exception cref="InvalidDataException">The file is not a zip archive or holds an unsafe entry name.</exception>
    public static void ExtractAssets(string archivePath, string destination)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(destination)) + Path.DirectorySeparatorChar;
        using var zip = ZipFile.OpenRead(archivePath);
        foreach (var entry in zip.Entries)
        {
            if (!entry.FullName.StartsWith(AssetsFolder + "/", StringComparison.Ordinal) || entry.FullName.EndsWith('/'))
            {
                continue;
            }

            var target = Path.GetFullPath(Path.Combine(root, entry.FullName[(AssetsFolder.Length + 1)..]));
            if (!target.StartsWith(root, StringComparison.Ordinal))
            {
                throw new InvalidDataException($"Archive entry leaves the assets folder: {entry.FullName}");
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            entry.ExtractToFile(target, overwrite: true);
        }
    }
}
