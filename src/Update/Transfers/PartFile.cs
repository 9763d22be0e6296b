using System.Net.Http.Headers;
using System.Text;

namespace Vellmark.Update.Transfers;

/// <summary>
/// The bytes of a file that have arrived so far (<c>NAME.part</c>) and the validator of the
/// response they came from (<c>NAME.part.validator</c>: the strong ETag or the Last-Modified
/// date), so that a later try asks for the rest only while the server's file is the same one.
/// </summary>
internal static class PartFile
{
    public const string PartSuffix = ".part";
    public const string ValidatorSuffix = ".part.validator";

    private const string EntityTagPrefix = "etag ";
    private const string DatePrefix = "date ";

    /// <summary>Bytes kept from an earlier try; a part longer than the file is dropped.</summary>
    public static long ArrivedLength(TransferItem item)
    {
        var part = new FileInfo(item.PartPath);
        if (!part.Exists)
        {
            return 0;
        }

        if (part.Length > item.Length)
        {
            Discard(item);
            return 0;
        }

        return part.Length;
    }

    /// <summary>The If-Range value of the kept part, or null when none is known.</summary>
    public static RangeConditionHeaderValue? ReadValidator(TransferItem item)
    {
        var path = item.Destination + ValidatorSuffix;
        if (!File.Exists(path))
        {
            return null;
        }

        var text = File.ReadAllText(path, Encoding.UTF8);
        try
        {
            if (text.StartsWith(EntityTagPrefix, StringComparison.Ordinal))
            {
                return new RangeConditionHeaderValue(EntityTagHeaderValue.Parse(text[EntityTagPrefix.Length..]));
            }

            if (text.StartsWith(DatePrefix, StringComparison.Ordinal)
                && DateTimeOffset.TryParse(text[DatePrefix.Length..], System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var date))
            {
                return new RangeConditionHeaderValue(date);
            }
        }
        catch (FormatException)
        {
            // A damaged validator is as good as none: the rest is asked for unconditionally and
            // the SHA-256 check decides.
        }

        return null;
    }

    /// <summary>
    /// Keeps the validator of a response that starts the file afresh; a weak ETag cannot
    /// condition a range (RFC 9110, 13.1.5), so the Last-Modified date stands in for it.
    /// </summary>
    public static void WriteValidator(TransferItem item, HttpResponseMessage response)
    {
        var path = item.Destination + ValidatorSuffix;
        string? text = null;
        if (response.Headers.ETag is { IsWeak: false } tag)
        {
            text = EntityTagPrefix + tag.Tag;
        }
        else if (response.Content.Headers.LastModified is { } modified)
        {
            text = DatePrefix + modified.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
        }

        if (text is null)
        {
            File.Delete(path);
            return;
        }

        // Through a temporary name, so a kill never leaves half a validator.
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text, new UTF8Encoding(false));
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Removes the part and its validator.</summary>
    public static void Discard(TransferItem item)
    {
        File.Delete(item.PartPath);
        File.Delete(item.Destination + ValidatorSuffix);
    }

    /// <summary>Removes the validator once the file is complete.</summary>
    public static void Forget(TransferItem item) => File.Delete(item.Destination + ValidatorSuffix);
}
