using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Vellmark.Content;

/// <summary>
/// The records' JSON, read and written as the engine's record mapper does: keys are the field
/// names exactly, an absent key keeps the constructor's value, empty text gives no record, and
/// malformed text raises <see cref="ArgumentException"/> with the parser's failure inside.
/// </summary>
internal static class ContentJson
{
    public static T? FromJson<T>(string? text, JsonTypeInfo<T> typeInfo)
        where T : class
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize(text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text, typeInfo);
        }
        catch (JsonException ex)
        {
            throw new ArgumentException("JSON parse error: " + ex.Message, nameof(text), ex);
        }
    }

    public static string ToJson<T>(T record, JsonTypeInfo<T> typeInfo) => JsonSerializer.Serialize(record, typeInfo);
}
