using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Vellmark.Releases.Json;

namespace Vellmark.Releases.Metadata;

/// <summary>The <c>hashes</c> object of a file: digest by algorithm name, as hex.</summary>
internal static class FileHashes
{
    public const string Sha256 = "sha256";

    public static IReadOnlyDictionary<string, string> FromJson(JsonObject json, string context)
    {
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in json)
        {
            hashes.Add(pair.Key, JsonFields.AsString(pair.Value) ?? throw JsonFields.Malformed(context, "hashes", "an object of hex digests"));
        }

        return hashes;
    }

    public static JsonObject ToJson(IReadOnlyDictionary<string, string> hashes)
    {
        var json = new JsonObject();
        foreach (var pair in hashes)
        {
            json[pair.Key] = pair.Value;
        }

        return json;
    }

    public static IReadOnlyDictionary<string, string> Of(ReadOnlySpan<byte> bytes) =>
        new Dictionary<string, string> { [Sha256] = Convert.ToHexStringLower(SHA256.HashData(bytes)) };

    /// <summary>
    /// Null when every listed digest that this implementation can compute matches; otherwise the
    /// reason. A list with no digest it can compute does not match: nothing would be checked.
    /// </summary>
    public static string? Mismatch(IReadOnlyDictionary<string, string> expected, ReadOnlySpan<byte> bytes)
    {
        var checkedAny = false;
        foreach (var pair in expected)
        {
            string actual;
            switch (pair.Key)
            {
                case Sha256:
                    actual = Convert.ToHexStringLower(SHA256.HashData(bytes));
                    break;
                case "sha512":
                    actual = Convert.ToHexStringLower(SHA512.HashData(bytes));
                    break;
                default:
                    continue;
            }

            checkedAny = true;
            if (!string.Equals(actual, pair.Value, StringComparison.OrdinalIgnoreCase))
            {
                return $"its {pair.Key} is {actual}, not {pair.Value}";
            }
        }

        return checkedAny ? null : "it lists no sha256 or sha512 digest";
    }
}
