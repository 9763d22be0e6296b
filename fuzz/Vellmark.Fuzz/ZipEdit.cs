using System.IO.Compression;

namespace Vellmark.Fuzz;

/// <summary>
/// One edit of a zip archive's entries: an entry's JSON or bytes changed, renamed, repeated or
/// removed. The archive is then written again with valid headers and checksums, so the reader
/// gets past the archive layer to the index and scenes.
/// </summary>
internal readonly record struct ZipEdit(int Kind, int Entry, JsonEdit Json, ByteEdit Bytes, int Value)
{
    public const int KindCount = 6;

    private static readonly string[] s_names =
    [
        "bundle.json", "scenes/Main.json", "textures/background.png", "../bundle.json", "/bundle.json",
        "scenes\\Main.json", "C:/x", "a:b", "scenes/../bundle.json", "BUNDLE.JSON", "x/", "scenes/", new string('n', 300),
    ];

    /// <summary>Applies <paramref name="edits"/> to the archive in <paramref name="input"/>; input that is not a zip comes back as it was.</summary>
    public static byte[] Apply(byte[] input, ZipEdit[] edits)
    {
        List<(string Name, byte[] Data)> entries;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(input), ZipArchiveMode.Read);
            entries = [.. zip.Entries.Select(e => (e.FullName, ReadAll(e)))];
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException)
        {
            return input;
        }

        var stored = false;
        foreach (var edit in edits)
        {
            stored ^= edit.ApplyTo(entries);
        }

        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                var entry = zip.CreateEntry(name, stored ? CompressionLevel.NoCompression : CompressionLevel.Fastest);
                using var stream = entry.Open();
                stream.Write(data);
            }
        }

        return output.ToArray();
    }

    // Returns true when the edit asks to switch between stored and deflated entries.
    private bool ApplyTo(List<(string Name, byte[] Data)> entries)
    {
        if (entries.Count == 0)
        {
            entries.Add((s_names[Value % s_names.Length], []));
            return false;
        }

        var at = Entry % entries.Count;
        var (name, data) = entries[at];
        switch (Kind)
        {
            case 0:
                entries[at] = (name, JsonEdit.Apply(data, [Json]));
                break;
            case 1:
                entries[at] = (name, ByteEdit.Apply(data, [Bytes]));
                break;
            case 2:
                entries[at] = (s_names[Value % s_names.Length], data);
                break;
            case 3:
                entries.Insert(Value % (entries.Count + 1), (name, data));
                break;
            case 4:
                entries.RemoveAt(at);
                break;
            default:
                return true;
        }

        return false;
    }

    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
