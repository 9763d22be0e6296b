using System.Text.Json.Nodes;
using Vellmark.Releases.Json;

namespace Vellmark.Releases.Metadata;

/// <summary>One target: its length, digests and the application's own custom fields.</summary>
public sealed record TargetFile(long Length, IReadOnlyDictionary<string, string> Hashes, JsonObject? Custom = null)
{
    /// <summary>The target's SHA-256 as lower-case hex, or null when the metadata gives none.</summary>
    public string? Sha256 => Hashes.TryGetValue(FileHashes.Sha256, out var hash) ? hash.ToLowerInvariant() : null;

    /// <summary>The target's SHA-512 as lower-case hex, or null when the metadata gives none.</summary>
    public string? Sha512 => Hashes.TryGetValue(FileHashes.Sha512, out var hash) ? hash.ToLowerInvariant() : null;

    /// <summary>
    /// A digest that this implementation knows, as lower-case hex (SHA-256 before SHA-512): the one
    /// that names the file under consistent snapshots (TUF 1.0, 5.7.3). Null when none is listed.
    /// </summary>
    public string? KnownHash => FileHashes.FirstKnown(Hashes)?.Value;

    /// <summary>A string of <see cref="Custom"/>, or null when absent or not a string.</summary>
    public string? CustomString(string name) => Custom is null ? null : JsonFields.AsString(Custom[name]);

    /// <summary>A target for <paramref name="bytes"/> with its length and SHA-256.</summary>
    public static TargetFile Describe(ReadOnlySpan<byte> bytes, JsonObject? custom = null) => new(bytes.Length, FileHashes.Of(bytes), custom);

    internal static TargetFile FromJson(JsonObject json, string context)
    {
        var length = JsonFields.Integer(json, "length", context);
        if (length < 0)
        {
            throw JsonFields.Malformed(context, "length", "a length of 0 or more");
        }

        var hashes = FileHashes.FromJson(JsonFields.Object(json, "hashes", context), context);
        if (hashes.Count == 0)
        {
            throw JsonFields.Malformed(context, "hashes", "an object with at least one digest");
        }

        JsonObject? custom = null;
        if (json["custom"] is not null)
        {
            custom = JsonFields.Object(json, "custom", context);
        }

        return new TargetFile(length, hashes, custom);
    }

    internal JsonObject ToJson()
    {
        var json = new JsonObject { ["length"] = Length, ["hashes"] = FileHashes.ToJson(Hashes) };
        if (Custom is not null)
        {
            json["custom"] = Custom.DeepClone();
        }

        return json;
    }
}
