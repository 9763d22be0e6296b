/*
 * Turns a zip archive into a fully checked bundle held in memory. The index is read first and
 * gives two maps from item name to entry name; the textures and then the scenes are read through
 * them by one entry reader, so all reads share one total. The bundle is constructed only after
 * every item has passed, so a failure leaves nothing half built. Registering it is a separate step
 * for the caller.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Vellmark.Engine.Loading.Bundles;

public sealed partial class ContentBundle
{
    private static readonly byte[] s_pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Reads a bundle from <paramref name="archive"/> (any seekable stream) without registering it.
    /// Everything the index names is read into memory and checked here: a damaged archive, a
    /// missing or malformed index or scene, or an entry over a bound raises one
    /// <see cref="InvalidDataException"/> that names <paramref name="source"/> and the entry.
    /// Entry names are only looked up in the archive, never used as file paths.
    /// </summary>
    internal static ContentBundle Read(Stream archive, string source, BundleLimits limits, CancellationToken cancellation = default)
    {
        var prefix = $"Invalid bundle '{source}'";
        ZipArchive zip;
        try
        {
            // The stream stays open because it belongs to the caller, which disposes it itself.
            zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"{prefix}: not a readable zip archive: {ex.Message}", ex);
        }

        using (zip)
        {
            var entries = new BundleEntryReader(zip, prefix, limits, cancellation);
            var index = ReadJson(entries, IndexEntryName, BundleJsonContext.Default.BundleIndex, prefix)
                ?? throw new InvalidDataException($"{prefix}: the index entry '{IndexEntryName}' is missing.");
            // Strict parsing comes first, so an index with an unknown key is refused as not valid
            // before its version is compared.
            if (index.FormatVersion != CurrentFormatVersion)
            {
                throw new InvalidDataException($"{prefix}: entry '{IndexEntryName}' has format version {index.FormatVersion}, expected {CurrentFormatVersion}.");
            }

            // Each kind has its own map, so a texture and a scene may share a name.
            var textureEntries = IndexByName(index.Textures, "texture", prefix);
            var sceneEntries = IndexByName(index.Scenes, "scene", prefix);

            var pngByName = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var (name, entry) in textureEntries)
            {
                var png = entries.Read(entry, limits.MaxEntryBytes)
                    ?? throw new InvalidDataException($"{prefix}: texture '{name}' names entry '{entry}', which the archive does not hold.");
                // Only the leading eight bytes are compared; the picture is not decoded here. An
                // entry shorter than that simply fails the test.
                if (!png.AsSpan().StartsWith(s_pngSignature))
                {
                    throw new InvalidDataException($"{prefix}: texture '{name}' (entry '{entry}') is not a PNG image.");
                }

                pngByName.Add(name, png);
            }

            var scenes = new Dictionary<string, SceneFile>(StringComparer.Ordinal);
            foreach (var (name, entry) in sceneEntries)
            {
                var scene = ReadJson(entries, entry, BundleJsonContext.Default.SceneFile, prefix)
                    ?? throw new InvalidDataException($"{prefix}: scene '{name}' names entry '{entry}', which the archive does not hold.");
                // The check is given a lookup of this bundle's texture names, which is why the
                // texture map must exist before the scenes are read.
                SceneFileRules.Check(scene, $"{prefix}: scene '{name}' (entry '{entry}')", textureEntries.ContainsKey);
                scenes.Add(name, scene);
            }

            return new ContentBundle(source, scenes, sceneEntries, textureEntries, pngByName);
        }
    }

    /// <summary>
    /// A null result means only that the archive lacks the entry, and each caller words that error
    /// itself. An entry holding the JSON literal null throws instead, so the two cases stay
    /// distinct.
    /// </summary>
    private static T? ReadJson<T>(BundleEntryReader entries, string entry, JsonTypeInfo<T> typeInfo, string prefix)
        where T : class
    {
        var bytes = entries.Read(entry, entries.Limits.MaxJsonBytes);
        if (bytes is null)
        {
            return null;
        }

        try
        {
            ReadOnlySpan<byte> utf8 = bytes;
            // The JSON parser rejects a byte order mark, so a leading one, three bytes in UTF-8,
            // is sliced off first.
            return JsonSerializer.Deserialize(utf8.StartsWith("\uFEFF"u8) ? utf8[3..] : utf8, typeInfo)
                ?? throw new InvalidDataException($"{prefix}: entry '{entry}' holds null.");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{prefix}: entry '{entry}' is not valid: {ex.Message}", ex);
        }
    }

    private static Dictionary<string, string> IndexByName(List<BundleIndexItem> items, string kind, string prefix)
    {
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            // The serializer's null checks do not reach the elements of a list, so an item can
            // still be null here.
            if (item is null || string.IsNullOrWhiteSpace(item.Name) || string.IsNullOrWhiteSpace(item.Entry))
            {
                throw new InvalidDataException($"{prefix}: entry '{IndexEntryName}' lists a {kind} with a blank name or entry.");
            }

            // Names compare by ordinal, so "Hero" and "hero" are two items. Two names may point at
            // the same entry, which is then read once for each.
            if (!byName.TryAdd(item.Name, item.Entry))
            {
                throw new InvalidDataException($"{prefix}: entry '{IndexEntryName}' lists the {kind} '{item.Name}' twice.");
            }
        }

        return byName;
    }
}
