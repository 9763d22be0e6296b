using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Vellmark.Engine.Serialization;

/// <summary>
/// Maps plain records (public fields, parameterless constructor) to and from JSON text.
/// Keys are the field names exactly; a key that is absent leaves the constructor's value; empty
/// text (or the literal <c>null</c>) gives no record; malformed text raises
/// <see cref="ArgumentException"/> with the parser's failure inside. Writing gives compact text.
/// </summary>
public static class JsonRecordMapper
{
    /// <summary>Options for records without a generated context: public fields, exact names.</summary>
    public static JsonSerializerOptions FieldOptions { get; } = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        PropertyNamingPolicy = null,
        WriteIndented = false,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    /// <summary>Reads a record through a generated (or prebuilt) type description.</summary>
    public static T? FromJson<T>(string? text, JsonTypeInfo<T> typeInfo)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(typeInfo);
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize(StripByteOrderMark(text), typeInfo);
        }
        catch (JsonException ex)
        {
            throw new ArgumentException("JSON parse error: " + ex.Message, nameof(text), ex);
        }
    }

    /// <summary>Reads a record by reflection over its public fields.</summary>
    public static T? FromJson<T>(string? text)
        where T : class =>
        FromJson(text, (JsonTypeInfo<T>)FieldOptions.GetTypeInfo(typeof(T)));

    /// <summary>Writes a record as compact JSON text.</summary>
    public static string ToJson<T>(T record, JsonTypeInfo<T> typeInfo)
    {
        ArgumentNullException.ThrowIfNull(typeInfo);
        return JsonSerializer.Serialize(record, typeInfo);
    }

    /// <summary>Writes a record by reflection over its public fields.</summary>
    public static string ToJson<T>(T record) =>
        ToJson(record, (JsonTypeInfo<T>)FieldOptions.GetTypeInfo(typeof(T)));

    private static string StripByteOrderMark(string text) =>
        text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
}
