/*
 * Turns loosely typed nodes of metadata JSON into strings, integers, booleans, times and
 * containers, or fails with a `RepositoryException` marked `Malformed`. `AsString` and `AsInteger`
 * give null for an absent or wrongly typed node; the readers that take a field name turn that null
 * into an error naming the field. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vellmark.Releases.Client;

namespace Vellmark.Releases.Json;

/// <summary>Reads required fields of metadata objects, refusing wrong types with the field's name.</summary>
internal static class JsonFields
{
    /// <summary>
    /// An absent field, a JSON null and a value of another type all end as null here, so they share
    /// one message. The result still belongs to `parent`: clone it before placing it in another
    /// tree.
    /// </summary>
    public static JsonObject Object(JsonObject parent, string name, string context) =>
        parent[name] as JsonObject ?? throw Malformed(context, name, "an object");

    public static JsonArray Array(JsonObject parent, string name, string context) =>
        parent[name] as JsonArray ?? throw Malformed(context, name, "an array");

    public static string String(JsonObject parent, string name, string context) =>
        AsString(parent[name]) ?? throw Malformed(context, name, "a string");

    // Text that is not UTF-8 is found only when the value is read: refused as malformed metadata,
    // never let out as the reader's own exception.
    public static string? AsString(JsonNode? node)
    {
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
        {
            return null;
        }

        try
        {
            return value.GetValue<string>();
        }
        catch (InvalidOperationException error)
        {
            throw new RepositoryException(ReleaseFailure.Malformed, "The metadata holds text that is not UTF-8: " + error.Message, error);
        }
    }

    public static long Integer(JsonObject parent, string name, string context) =>
        AsInteger(parent[name]) ?? throw Malformed(context, name, "an integer");

    // A parsed number is a JSON element; one made in code is whatever integer type it was given.
    public static long? AsInteger(JsonNode? node)
    {
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.Number)
        {
            return null;
        }

        if (value.TryGetValue<JsonElement>(out var element))
        {
            // Only plain digits with an optional minus count: 3 is read, while 3.0, 3e0 and a
            // number outside the range of `long` give null.
            return element.TryGetInt64(out var parsed) && !element.GetRawText().Contains('.') && !element.GetRawText().Contains('e') && !element.GetRawText().Contains('E') ? parsed : null;
        }

        if (value.TryGetValue<long>(out var integer))
        {
            return integer;
        }

        // `TryGetValue` does not widen an `int` to `long`, hence the separate try.
        return value.TryGetValue<int>(out var small) ? small : null;
    }

    /// <summary>
    /// Absent and JSON null both give null, leaving the caller to decide; `DelegatedRole.FromJson`
    /// refuses it.
    /// </summary>
    public static bool? OptionalBoolean(JsonObject parent, string name, string context) =>
        parent[name] switch
        {
            null => null,
            JsonValue value when value.GetValueKind() == JsonValueKind.True => true,
            JsonValue value when value.GetValueKind() == JsonValueKind.False => false,
            _ => throw Malformed(context, name, "a boolean"),
        };

    public static DateTimeOffset Timestamp(JsonObject parent, string name, string context)
    {
        var text = String(parent, name, context);
        // The quoted Z is matched as mere text, so `AssumeUniversal` must supply the zone, or
        // local time would be assumed. Fractions of a second and "+00:00" are refused.
        if (!DateTimeOffset.TryParseExact(text, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time))
        {
            throw Malformed(context, name, "a time as YYYY-MM-DDTHH:MM:SSZ");
        }

        return time;
    }

    /// <summary>
    /// Writes the form `Timestamp` reads, dropping fractions: 12:00:00.9 at +02:00 becomes
    /// 10:00:00Z.
    /// </summary>
    public static string FormatTimestamp(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    public static RepositoryException Malformed(string context, string name, string expected) =>
        new(ReleaseFailure.Malformed, $"{context}: \"{name}\" must be {expected}.");
}
