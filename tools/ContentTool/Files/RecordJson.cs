using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Vellmark.Engine.Serialization;

namespace Vellmark.ContentTool.Files;

/// <summary>
/// Reads and writes the client's records. Reading goes through the client's own mapper; writing
/// indents the text so a person can read a content set, with the same keys the mapper reads.
/// </summary>
public static class RecordJson
{
    private static readonly JsonSerializerOptions s_writeOptions = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    /// <summary>The UTF-8 bytes (no byte-order mark) of a record as indented JSON.</summary>
    public static byte[] ToUtf8<T>(T record) =>
        Encoding.UTF8.GetBytes(JsonSerializer.Serialize(record, s_writeOptions) + "\n");

    /// <summary>Reads a record from UTF-8 bytes with the client's mapper; empty text gives null.</summary>
    /// <exception cref="ArgumentException">The text is not valid JSON.</exception>
    public static T? FromUtf8<T>(byte[] bytes)
        where T : class =>
        JsonRecordMapper.FromJson<T>(Encoding.UTF8.GetString(bytes));
}
