/*
 * Packs a project's scenes and textures into one zip, held in memory and returned as bytes. Every
 * source is read and checked before the archive is opened, so a bad scene or texture fails before
 * any entry is written. The index is built from the same lists as the entries, which keeps its
 * names and paths in step with them. Entries follow in the order index, scenes, textures, each in
 * project order.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vellmark.ContentTool.Description;

namespace Vellmark.ContentTool.Building;

/// <summary>
/// Writes the scene bundle in the engine's format: a zip archive with the index
/// <c>bundle.json</c>, each scene as a JSON entry below <c>scenes/</c> and each texture as a PNG
/// entry below <c>textures/</c>. Scene sources may use the token <c>$(ContentVersion)</c> in any
/// string value; it becomes the version of the set being built.
/// </summary>
internal static class BundleWriter
{
    /// <summary>The token that scene sources use for the content version.</summary>
    public const string VersionToken = "$(ContentVersion)";

    private static readonly byte[] s_pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // A fixed time stamp keeps two builds of the same content byte for byte equal.
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    public static byte[] Write(ContentProject project, string version)
    {
        // ToList reads and stamps each scene once, here. A lazy query would run again for the
        // index and again for the entries.
        var scenes = project.Scenes.Select(s => (s.Name, Entry: "scenes/" + s.Name + ".json", Bytes: StampScene(s, version))).ToList();
        var textures = project.Textures.Select(t => (t.Name, Entry: "textures/" + t.Name + ".png", Bytes: ReadPng(t))).ToList();
        var index = new JsonObject
        {
            ["formatVersion"] = BundleFormat.FormatVersion,
            ["scenes"] = new JsonArray([.. scenes.Select(s => IndexItem(s.Name, s.Entry))]),
            ["textures"] = new JsonArray([.. textures.Select(t => IndexItem(t.Name, t.Entry))]),
        };

        using var memory = new MemoryStream();
        // The archive must be disposed before ToArray, because disposal writes the zip's central
        // directory; bytes taken earlier would not be a readable zip.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, BundleFormat.IndexEntryName, Encoding.UTF8.GetBytes(index.ToJsonString(s_indented)), CompressionLevel.Optimal);
            foreach (var (_, entry, bytes) in scenes)
            {
                Add(zip, entry, bytes, CompressionLevel.Optimal);
            }

            // PNG data is compressed already.
            foreach (var (_, entry, bytes) in textures)
            {
                Add(zip, entry, bytes, CompressionLevel.NoCompression);
            }
        }

        return memory.ToArray();
    }

    private static JsonObject IndexItem(string name, string entry) => new() { ["name"] = name, ["entry"] = entry };

    private static void Add(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        // The time must be set before the entry is opened: in Create mode it cannot change once
        // writing has begun.
        entry.LastWriteTime = s_entryTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    /// <summary>
    /// Returns the scene parsed and written out again, so comments and source formatting are lost
    /// even where no token occurs.
    /// </summary>
    private static byte[] StampScene(ProjectSource scene, string version)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllBytes(scene.FullPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Scene {scene.Name} ({scene.FullPath}) is not valid JSON: {ex.Message}", ex);
        }

        // The JSON literal null parses to a null node, so it is rejected here along with arrays
        // and plain values.
        if (root is not JsonObject)
        {
            throw new InvalidDataException($"Scene {scene.Name} ({scene.FullPath}) must be a JSON object.");
        }

        return Encoding.UTF8.GetBytes(Stamp(root, version)!.ToJsonString(s_indented));
    }

    /// <summary>
    /// Replaces the token throughout a tree of nodes: with version 1.0.1 the value
    /// "v$(ContentVersion)" becomes "v1.0.1". Property names, numbers, booleans and nulls stay as
    /// they are. Objects are changed in place but arrays and strings are replaced, so callers must
    /// use the returned node.
    /// </summary>
    private static JsonNode? Stamp(JsonNode? node, string version)
    {
        switch (node)
        {
            case JsonObject obj:
                // The keys are copied first because the loop assigns to the object it would
                // otherwise be enumerating.
                foreach (var key in obj.Select(p => p.Key).ToList())
                {
                    // A node that already has a parent cannot be attached again, so a parentless
                    // clone is stamped and put in its place.
                    obj[key] = Stamp(obj[key]?.DeepClone(), version);
                }

                return obj;
            case JsonArray array:
                return new JsonArray([.. array.Select(item => Stamp(item?.DeepClone(), version))]);
            case JsonValue value when value.TryGetValue<string>(out var text) && text.Contains(VersionToken, StringComparison.Ordinal):
                return JsonValue.Create(text.Replace(VersionToken, version, StringComparison.Ordinal));
            default:
                return node;
        }
    }

    private static byte[] ReadPng(ProjectSource texture)
    {
        var bytes = File.ReadAllBytes(texture.FullPath);
        // Only the leading signature is compared; the image is not decoded.
        if (!bytes.AsSpan().StartsWith(s_pngSignature))
        {
            throw new InvalidDataException($"Texture {texture.Name} ({texture.FullPath}) is not a PNG image.");
        }

        return bytes;
    }
}
