/*
 * Checks a scene bundle, a zip archive with a JSON index, and returns the names of its scenes.
 * ReadSceneNames drives the work: it checks the index version, then gathers the texture names
 * while testing each image's signature, and last walks the scenes. Textures must come before
 * scenes, because CheckObjects looks up scene references in the gathered set. The first broken
 * rule ends the check with an InvalidDataException whose text starts from a shared prefix naming
 * the bundle. No state outlives a call.
 */
using System.IO.Compression;
using System.Text.Json;
using Vellmark.ContentTool.Building;

namespace Vellmark.ContentTool.Verifying;

/// <summary>
/// Opens a scene bundle the way the engine reads it, without registering it with the engine:
/// the index, the format version, every texture as a PNG, every scene entry with named objects
/// and typed components, and every texture a scene refers to.
/// </summary>
public static class BundleChecker
{
    /// <summary>
    /// Only these eight leading bytes are compared, so a truncated or damaged picture behind a
    /// correct signature still passes. An entry shorter than eight bytes fails.
    /// </summary>
    private static readonly byte[] s_pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The names of the bundle's scenes, in index order.</summary>
    /// <exception cref="InvalidDataException">The bundle does not open or an entry is malformed.</exception>
    public static List<string> ReadSceneNames(string bundlePath)
    {
        var prefix = $"Invalid bundle '{bundlePath}'";
        try
        {
            using var zip = ZipFile.OpenRead(bundlePath);
            // The index document must stay undisposed until both loops end, since Items reads its
            // elements lazily.
            using var index = ReadJson(zip, BundleFormat.IndexEntryName, prefix);
            var root = index.RootElement;
            if (!root.TryGetProperty("formatVersion", out var format) || !format.TryGetInt32(out var version) || version != BundleFormat.FormatVersion)
            {
                throw new InvalidDataException($"{prefix}: entry '{BundleFormat.IndexEntryName}' does not have format version {BundleFormat.FormatVersion}.");
            }

            // Ordinal comparison makes names case-sensitive: a scene that refers to "wall" is not
            // satisfied by a texture listed as "Wall".
            var textures = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (name, entry) in Items(root, "textures", prefix))
            {
                textures.Add(name);
                var png = ReadEntry(zip, entry, prefix) ?? throw new InvalidDataException($"{prefix}: texture '{name}' names entry '{entry}', which the archive does not hold.");
                if (!png.AsSpan().StartsWith(s_pngSignature))
                {
                    throw new InvalidDataException($"{prefix}: texture '{name}' (entry '{entry}') is not a PNG image.");
                }
            }

            // Without a scenes array the result is an empty list, not an error; ContentSetVerifier
            // then rejects the set because Main is not in it.
            var scenes = new List<string>();
            foreach (var (name, entry) in Items(root, "scenes", prefix))
            {
                using var scene = ReadJson(zip, entry, prefix);
                if (!scene.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                {
                    throw new InvalidDataException($"{prefix}: scene '{name}' (entry '{entry}') has no objects array.");
                }

                CheckObjects(objects, textures, $"{prefix}: scene '{name}' (entry '{entry}')");

                scenes.Add(name);
            }

            return scenes;
        }
        catch (IOException ex) when (ex is not FileNotFoundException)
        {
            throw new InvalidDataException($"{prefix}: not a readable zip archive: {ex.Message}", ex);
        }
    }

    // Every object is named, every component names its type, and every texture it refers to is in the bundle.
    private static void CheckObjects(JsonElement objects, HashSet<string> textures, string context)
    {
        foreach (var sceneObject in objects.EnumerateArray())
        {
            var objectName = TextOf(sceneObject, "name") ?? throw new InvalidDataException($"{context}: an object has no name.");
            // Components are optional: an object without such an array is accepted once its name
            // is known.
            if (!sceneObject.TryGetProperty("components", out var components) || components.ValueKind != JsonValueKind.Array)
            {
                continue;
            }

            foreach (var component in components.EnumerateArray())
            {
                var type = TextOf(component, "type") ?? throw new InvalidDataException($"{context}, object '{objectName}': a component has no type.");
                if (!component.TryGetProperty("fields", out var fields) || fields.ValueKind != JsonValueKind.Object)
                {
                    continue;
                }

                foreach (var field in fields.EnumerateObject())
                {
                    // Only a field whose value is an object with a non-blank "texture" string
                    // counts as a reference. With {"texture":"wall"} the name wall is looked up; a
                    // plain "wall" or a number is skipped.
                    if (TextOf(field.Value, "texture") is { } texture && !textures.Contains(texture))
                    {
                        throw new InvalidDataException($"{context}, object '{objectName}', component '{type}', field '{field.Name}': texture '{texture}' is not in this bundle.");
                    }
                }
            }
        }
    }

    /// <summary>
    /// Folds a non-object element, an absent key, a non-string value and blank text into null, so
    /// callers have one case to handle.
    /// </summary>
    private static string? TextOf(JsonElement element, string key) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(value.GetString())
            ? value.GetString()
            : null;

    /// <summary>
    /// Being an iterator, it runs only as the caller loops, so a bad item is reported after the
    /// items before it were processed. An absent or non-array key yields nothing.
    /// </summary>
    private static IEnumerable<(string Name, string Entry)> Items(JsonElement index, string key, string prefix)
    {
        if (!index.TryGetProperty(key, out var items) || items.ValueKind != JsonValueKind.Array)
        {
            yield break;
        }

        foreach (var item in items.EnumerateArray())
        {
            var name = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("name", out var n) ? n.GetString() : null;
            var entry = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("entry", out var e) ? e.GetString() : null;
            if (string.IsNullOrWhiteSpace(name) || string.IsNullOrWhiteSpace(entry))
            {
                throw new InvalidDataException($"{prefix}: entry '{BundleFormat.IndexEntryName}' lists an item with a blank name or entry.");
            }

            yield return (name, entry);
        }
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it.
    /// </summary>
    private static JsonDocument ReadJson(ZipArchive zip, string entry, string prefix)
    {
        var bytes = ReadEntry(zip, entry, prefix) ?? throw new InvalidDataException($"{prefix}: the entry '{entry}' is missing.");
        try
        {
            return JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{prefix}: entry '{entry}' is not valid: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Returns null for an absent entry so that each caller can word the error with what it was
    /// looking for.
    /// </summary>
    private static byte[]? ReadEntry(ZipArchive zip, string name, string prefix)
    {
        var entry = zip.GetEntry(name);
        if (entry is null)
        {
            return null;
        }

        try
        {
            using var stream = entry.Open();
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            return memory.ToArray();
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"{prefix}: entry '{name}' cannot be read: {ex.Message}", ex);
        }
    }
}
