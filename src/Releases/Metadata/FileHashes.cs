using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Vellmark.Releases.Json;

namespace Vellmark.Releases.Metadata;

/// <summary>The <c>hashes</c> object of a file: digest by algorithm name, as hex.</summary>
internal static class FileHashes
{
    public const string Sha256 = "sha256";

    public const string Sha512 = "sha512";

    /// <summary>Whether this implementation can compute a digest of <paramref name="algorithm"/>.</summary>
    public static bool IsKnown(string algorithm) => algorithm is Sha256 or Sha512;

    /// <summary>The first listed digest this implementation knows, SHA-256 before SHA-512; null when none.</summary>
    public static KeyValuePair<string, string>? FirstKnown(IReadOnlyDictionary<string, string> hashes)
    {
        foreach (var algorithm in (ReadOnlySpan<string>)[Sha256, Sha512])
        {
            if (hashes.TryGetValue(algorithm, out var hex))
            {
                return new KeyValuePair<string, string>(algorithm, hex.ToLowerInvariant());
            }
        }

        return null;
    }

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
    /// Refuses bytes unless every listed digest that this implementation can compute matches, and
    /// at least one could be computed: a list of unknown algorithms alone would check nothing.
    /// </summary>
    /// <exception cref="Client.RepositoryException"><see cref="Client.ReleaseFailure.NoKnownHash"/> or
    /// <see cref="Client.ReleaseFailure.HashMismatch"/>, the message starting with <paramref name="subject"/>.</exception>
    public static void Verify(IReadOnlyDictionary<string, string> expected, ReadOnlySpan<byte> bytes, string subject, string against)
    {
        if (FirstKnown(expected) is null)
        {
            var listed = expected.Count == 0 ? "none" : string.Join(", ", expected.Keys);
            throw new Client.RepositoryException(Client.ReleaseFailure.NoKnownHash, $"{subject} is listed by {against} with no sha256 or sha512 digest (listed: {listed}); nothing could be checked.");
        }

        if (Mismatch(expected, bytes) is { } reason)
        {
            throw new Client.RepositoryException(Client.ReleaseFailure.HashMismatch, $"{subject} does not match {against}: {reason}.");
        }
    }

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
                case Sha512:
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
