using Vellmark.Storage;

namespace Vellmark.ContentTool.Files;

/// <summary>
/// Writes a file through a temporary name beside it and a rename (<see cref="DurableFiles.ReplaceFile(string, string, Action{FileStream}, string?)"/>),
/// so a reader never sees a half-written file and an interrupted write leaves the old file in
/// place. The temporary file is created anew, never written through a link left under its name.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file.</summary>
    public const string TemporarySuffix = DurableFiles.TemporarySuffix;

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, creating its folder.</summary>
    public static void Write(string path, byte[] bytes)
    {
        var folder = CreateFolder(path);
        DurableFiles.ReplaceFile(folder, path, bytes);
    }

    /// <summary>Copies <paramref name="source"/> to <paramref name="destination"/>, creating its folder.</summary>
    public static void Copy(string source, string destination)
    {
        var folder = CreateFolder(destination);
        using var input = File.OpenRead(source);
        DurableFiles.ReplaceFile(folder, destination, output => input.CopyTo(output));
    }

    private static string CreateFolder(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        DurableFiles.CreateDirectory(folder);
        return folder;
    }
}
