using Vellmark.Engine.Storage;

namespace Vellmark.ContentTool.Files;

/// <summary>
/// Writes a file through a temporary name beside it and a rename, so a reader never sees a
/// half-written file and an interrupted write leaves the old file in place.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, creating its folder.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = path + TemporarySuffix;
        DurableFiles.WriteAllBytesAndFlush(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
        DurableFiles.FlushDirectory(folder);
    }

    /// <summary>Copies <paramref name="source"/> to <paramref name="destination"/>, creating its folder.</summary>
    public static void Copy(string source, string destination)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(destination))!;
        Directory.CreateDirectory(folder);
        var temporary = destination + TemporarySuffix;
        DurableFiles.CopyAndFlush(source, temporary);
        File.Move(temporary, destination, overwrite: true);
        DurableFiles.FlushDirectory(folder);
    }
}
