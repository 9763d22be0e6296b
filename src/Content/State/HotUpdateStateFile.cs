using System.Text;
using System.Text.Json.Serialization.Metadata;
using Vellmark.Content;
using Vellmark.Storage;

/// <summary>
/// Reads and replaces the small JSON records that the start-up layer keeps in the state folder.
/// A replace writes a temporary twin, flushes it, renames it over the record and flushes the
/// folder, so a start stopped at any point finds either the old record or the new one, whole.
/// </summary>
internal static class HotUpdateStateFile
{
    /// <summary>Longer than any record this layer writes; a bigger file is not one of them.</summary>
    internal const int MaxRecordBytes = 64 * 1024;

    private static readonly UTF8Encoding s_utf8WithoutMark = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The record at <paramref name="path"/>; null when there is no file.</summary>
    /// <exception cref="InvalidDataException">The file is empty or too long to be a record.</exception>
    /// <exception cref="ArgumentException">The text is not valid JSON.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    internal static T? Read<T>(string path, JsonTypeInfo<T> typeInfo)
        where T : class
    {
        if (!File.Exists(path))
        {
            return null;
        }

        // Only a regular file is read, never through a link, and never more than a record can hold.
        var bytes = ContainedFiles.ReadAllBytes(TrustedRootOf(path), path, MaxRecordBytes);
        if (bytes.Length == 0)
        {
            throw new InvalidDataException("State file has 0 bytes: " + Path.GetFileName(path));
        }

        return ContentJson.FromJson(Encoding.UTF8.GetString(bytes), typeInfo)
            ?? throw new InvalidDataException("State file holds no record: " + Path.GetFileName(path));
    }

    /// <summary>
    /// Replaces the record at <paramref name="path"/> durably. <paramref name="beforeMove"/> runs
    /// once the temporary twin is on the device, just before the rename.
    /// </summary>
    internal static void Replace<T>(string path, T record, JsonTypeInfo<T> typeInfo, Action? beforeMove = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        DurableFiles.CreateDirectory(folder);
        var bytes = s_utf8WithoutMark.GetBytes(ContentJson.ToJson(record, typeInfo));
        DurableFiles.ReplaceFile(TrustedRootOf(path), path, output =>
        {
            output.Write(bytes);
            DurableFiles.FlushFile(output);
            beforeMove?.Invoke();
        });
    }

    // The folder that holds the state folder: the state folder itself must not be a link either.
    private static string TrustedRootOf(string path) => Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(path))!)!;

    /// <summary>Deletes the record at <paramref name="path"/>, if any, and flushes its folder.</summary>
    internal static void Delete(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        File.Delete(path);
        DurableFiles.FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }
}
