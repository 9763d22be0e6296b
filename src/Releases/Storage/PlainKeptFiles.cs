namespace Vellmark.Releases.Storage;

/// <summary>Kept files through the runtime's own file calls: for tools and tests whose folder no one else writes.</summary>
internal sealed class PlainKeptFiles : IKeptFiles
{
    public static PlainKeptFiles Instance { get; } = new();

    public byte[]? Read(string path, long maxLength)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            return BoundedRead.ReadAll(input, maxLength, "trusted " + Path.GetFileName(path));
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public void Replace(string path, ReadOnlySpan<byte> bytes) => DurableFile.Replace(path, bytes);

    public void Delete(string path) => DurableFile.Delete(path);
}
