using System.Net.Http.Headers;
using System.Text;
using Vellmark.Storage;

namespace Vellmark.Update.Transfers;

/// <summary>
/// The bytes of a file that have arrived so far (<c>NAME.part</c>) and the validator of the
/// response they came from (<c>NAME.part.validator</c>: the strong ETag or the Last-Modified
/// date), so that a later try asks for the rest only while the server's file is the same one.
/// Nothing here is read or written through a link: a link in a part's place is removed.
/// </summary>
internal static class PartFile
{
    public const string PartSuffix = ".part";
    public const string ValidatorSuffix = ".part.validator";

    private const string EntityTagPrefix = "etag ";
    private const string DatePrefix = "date ";
    private const int ValidatorLimit = 4096;

    /// <summary>Bytes kept from an earlier try; a part longer than the file, or one that is no regular file, is dropped.</summary>
    public static long ArrivedLength(TransferItem item)
    {
        long length;
        try
        {
            using var part = ContainedFiles.TryOpenRead(item.ContainingRoot, item.PartPath, item.Folders);
            if (part is null)
            {
                return 0;
            }

            length = part.Length;
        }
        catch (UnsafeFileException)
        {
            Discard(item);
            return 0;
        }

        if (length > item.Length)
        {
            Discard(item);
            return 0;
        }

        return length;
    }

    /// <summary>The If-Range value of the kept part, or null when none is known.</summary>
    public static RangeConditionHeaderValue? ReadValidator(TransferItem item)
    {
        string text;
        try
        {
            text = Encoding.UTF8.GetString(ContainedFiles.ReadAllBytes(item.ContainingRoot, item.ValidatorPath, ValidatorLimit));
        }
        catch (Exception ex) when (ex is FileNotFoundException or UnsafeFileException or InvalidDataException)
        {
            // No validator, or none to trust: the rest is asked for unconditionally and the SHA-256 check decides.
            return null;
        }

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
            // A damaged validator is as good as none.
        }

        return null;
    }

    /// <summary>
    /// Keeps the validator of a response that starts the file afresh; a weak ETag cannot
    /// condition a range (RFC 9110, 13.1.5), so the Last-Modified date stands in for it.
    /// </summary>
    public static void WriteValidator(TransferItem item, HttpResponseMessage response)
    {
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
            ContainedFiles.DeleteFile(item.ContainingRoot, item.ValidatorPath, item.Folders);
            return;
        }

        // Through a new temporary file and a rename, so a kill never leaves half a validator and a
        // link under either name is replaced, never written through. It need not survive a power
        // loss: without it the rest is asked for unconditionally.
        var temporary = item.ValidatorPath + ".tmp";
        ContainedFiles.DeleteFile(item.ContainingRoot, temporary, item.Folders);
        using (var output = ContainedFiles.CreateNew(item.ContainingRoot, temporary, item.Folders))
        {
            output.Write(new UTF8Encoding(false).GetBytes(text));
        }

        FileRenames.ReplaceWith(item.ContainingRoot, temporary, item.ValidatorPath, item.Folders);
    }

    /// <summary>Opens the part to write from <paramref name="start"/> on: a new file at 0, the kept one past it.</summary>
    public static FileStream OpenForWriting(TransferItem item, long start)
    {
        if (start == 0)
        {
            ContainedFiles.DeleteFile(item.ContainingRoot, item.PartPath, item.Folders);
            return ContainedFiles.CreateNew(item.ContainingRoot, item.PartPath, item.Folders);
        }

        var stream = ContainedFiles.OpenWrite(item.ContainingRoot, item.PartPath);
        try
        {
            stream.SetLength(start);
            stream.Position = start;
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Removes the part and its validator.</summary>
    public static void Discard(TransferItem item)
    {
        ContainedFiles.DeleteFile(item.ContainingRoot, item.PartPath, item.Folders);
        ContainedFiles.DeleteFile(item.ContainingRoot, item.ValidatorPath, item.Folders);
    }

    /// <summary>Removes a validator that belongs to an earlier part, before a fresh part begins.</summary>
    public static void DiscardValidator(TransferItem item) => ContainedFiles.DeleteFile(item.ContainingRoot, item.ValidatorPath, item.Folders);

    /// <summary>Removes the validator once the file is complete.</summary>
    public static void Forget(TransferItem item) => ContainedFiles.DeleteFile(item.ContainingRoot, item.ValidatorPath, item.Folders);
}
