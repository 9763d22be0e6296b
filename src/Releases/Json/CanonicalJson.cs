/*
 * Turns a JSON tree into one fixed byte sequence, so that equal content gives equal bytes to hash
 * or sign. Encode opens a buffer, Write walks the tree recursively and appends to it, and the
 * smaller helpers write the leaves. PublicKey derives its key id from these bytes, so a change in
 * how a key object is written changes its id.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vellmark.Releases.Json;

/// <summary>
/// The canonical JSON form that TUF signs and hashes (OLPC canonical JSON, as securesystemslib
/// writes it): no white space, object keys sorted by code unit, strings with only <c>"</c> and
/// <c>\</c> escaped and every other character as its UTF-8 bytes, integers only.
/// </summary>
public static class CanonicalJson
{
    /// <summary>Writes <paramref name="node"/> in canonical form.</summary>
    /// <exception cref="InvalidDataException">The value holds a number that is not an integer.</exception>
    public static byte[] Encode(JsonNode? node)
    {
        using var buffer = new MemoryStream();
        Write(buffer, node);
        return buffer.ToArray();
    }

    private static void Write(MemoryStream output, JsonNode? node)
    {
        switch (node)
        {
            // A JSON null arrives as a null reference, whether it is the root, a member's value or
            // an array element.
            case null:
                WriteAscii(output, "null");
                break;
            case JsonObject obj:
                output.WriteByte((byte)'{');
                var first = true;
                // Insertion order must not affect the bytes, so keys are sorted by UTF-16 code
                // unit whatever the culture: "B" comes before "a", and "a" before "ab".
                foreach (var pair in obj.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    if (!first)
                    {
                        output.WriteByte((byte)',');
                    }

                    first = false;
                    WriteString(output, pair.Key);
                    output.WriteByte((byte)':');
                    Write(output, pair.Value);
                }

                output.WriteByte((byte)'}');
                break;
            case JsonArray array:
                output.WriteByte((byte)'[');
                for (var i = 0; i < array.Count; i++)
                {
                    if (i > 0)
                    {
                        output.WriteByte((byte)',');
                    }

                    Write(output, array[i]);
                }

                output.WriteByte((byte)']');
                break;
            case JsonValue value:
                WriteValue(output, value);
                break;
        }
    }

    private static void WriteValue(MemoryStream output, JsonValue value)
    {
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                WriteString(output, value.GetValue<string>());
                break;
            case JsonValueKind.True:
                WriteAscii(output, "true");
                break;
            case JsonValueKind.False:
                WriteAscii(output, "false");
                break;
            case JsonValueKind.Null:
                WriteAscii(output, "null");
                break;
            case JsonValueKind.Number:
                var text = value.ToJsonString();
                // Parsing the number's text rather than its value refuses 1.0 and 1e3 even though
                // they are whole, as well as anything outside the range of long.
                if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
                {
                    throw new InvalidDataException($"Canonical JSON holds integers only, not {text}.");
                }

                // Writing the parsed value gives one spelling per integer; -0, for instance, comes
                // out as 0.
                WriteAscii(output, integer.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                throw new InvalidDataException($"Canonical JSON cannot hold {value.ToJsonString()}.");
        }
    }

    /// <summary>
    /// Control characters go out raw, so a line feed is the single byte 0A and the result need not
    /// parse as ordinary JSON. The text a"b becomes the bytes 22 61 5C 22 62 22.
    /// </summary>
    private static void WriteString(MemoryStream output, string text)
    {
        output.WriteByte((byte)'"');
        // Four bytes hold the longest UTF-8 form of one rune.
        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is '"' or '\\')
            {
                output.WriteByte((byte)'\\');
            }

            var length = rune.EncodeToUtf8(utf8);
            output.Write(utf8[..length]);
        }

        output.WriteByte((byte)'"');
    }

    private static void WriteAscii(MemoryStream output, string text) => output.Write(Encoding.ASCII.GetBytes(text));
}
