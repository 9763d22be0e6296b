/*
 * Reads a role's key ids and signature threshold out of a root's JSON and writes them back;
 * SignedEnvelope.VerifyThreshold counts valid signatures against them.
 */
using System.Text.Json.Nodes;
using Vellmark.Releases.Json;

namespace Vellmark.Releases.Metadata;

/// <summary>The keys a root gives one role, and how many of them must sign.</summary>
public sealed record RoleKeys(IReadOnlyList<string> KeyIds, int Threshold)
{
    internal static RoleKeys FromJson(JsonObject json, string role)
    {
        var context = $"role \"{role}\"";
        var keyIds = new List<string>();
        foreach (var node in JsonFields.Array(json, "keyids", context))
        {
            var keyId = JsonFields.AsString(node) ?? throw JsonFields.Malformed(context, "keyids", "an array of strings");
            if (keyIds.Contains(keyId, StringComparer.Ordinal))
            {
                throw JsonFields.Malformed(context, "keyids", "free of duplicates");
            }

            keyIds.Add(keyId);
        }

        var threshold = JsonFields.Integer(json, "threshold", context);
        // A threshold of 0 would let VerifyThreshold accept a file with no valid signature. The
        // upper bound keeps the cast to int exact: 2147483648 is refused here instead of turning
        // negative.
        if (threshold is < 1 or > int.MaxValue)
        {
            throw JsonFields.Malformed(context, "threshold", "a positive integer");
        }

        return new RoleKeys(keyIds, (int)threshold);
    }

    internal JsonObject ToJson() => new()
    {
        ["keyids"] = new JsonArray([.. KeyIds.Select(id => (JsonNode)id)]),
        ["threshold"] = Threshold,
    };
}
