/*
 * Holds the version of a metadata file with its optional length and hashes, and converts them from
 * and to JSON, checking ranges on the way in.
 */
using System.Text.Json.Nodes;
using Vellmark.Releases.Json;

namespace Vellmark.Releases.Metadata;

/// <summary>What a timestamp says of the snapshot, or a snapshot of the targets metadata.</summary>
public sealed record MetaFile(long Version, long? Length = null, IReadOnlyDictionary<string, string>? Hashes = null)
{
    /// <summary>A description of <paramref name="bytes"/> with its length and SHA-256.</summary>
    public static MetaFile Describe(long version, ReadOnlySpan<byte> bytes) => new(version, bytes.Length, FileHashes.Of(bytes));

    internal static MetaFile FromJson(JsonObject json, string context)
    {
        var version = JsonFields.Integer(json, "version", context);
        if (version < 1)
        {
            throw JsonFields.Malformed(context, "version", "an integer greater than 0");
        }

        long? length = null;
        // A JSON null counts as absent, as it does for hashes below; a length of 0 is accepted, -1
        // throws.
        if (json["length"] is not null)
        {
            length = JsonFields.Integer(json, "length", context);
            if (length < 0)
            {
                throw JsonFields.Malformed(context, "length", "a length of 0 or more");
            }
        }

        // An empty hashes object gives an empty dictionary, not null, and FileHashes.Mismatch then
        // reports that it lists no digest to check.
        var hashes = json["hashes"] is null ? null : FileHashes.FromJson(JsonFields.Object(json, "hashes", context), context);
        return new MetaFile(version, length, hashes);
    }

    /// <summary>
    /// Leaves out length and hashes when they are null, so FromJson gives null for them again.
    /// </summary>
    internal JsonObject ToJson()
    {
        var json = new JsonObject { ["version"] = Version };
        if (Length is { } length)
        {
            json["length"] = length;
        }

        if (Hashes is not null)
        {
            json["hashes"] = FileHashes.ToJson(Hashes);
        }

        return json;
    }
}
