using System.IO.Compression;
using System.Text;

namespace Vellmark.Engine.Tests.Loading;

/// <summary>Builds zip archives in memory for the loader and bundle tests.</summary>
internal sealed class TestArchive
{
    private readonly List<(string Name, byte[] Bytes, CompressionLevel Level)> _entries = [];

    public TestArchive Add(string name, byte[] bytes, CompressionLevel level = CompressionLevel.Optimal)
    {
        _entries.Add((name, bytes, level));
        return this;
    }

    public TestArchive Add(string name, string text) => Add(name, Encoding.UTF8.GetBytes(text));

    public byte[] ToArray()
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes, level) in _entries)
            {
                using var stream = zip.CreateEntry(name, level).Open();
                stream.Write(bytes);
            }
        }

        return memory.ToArray();
    }

    /// <summary>
    /// Rewrites the uncompressed size that the archive's central directory declares for
    /// <paramref name="entryName"/>, as a damaged or hostile archive would.
    /// </summary>
    public static byte[] ForgeDeclaredSize(byte[] archive, string entryName, uint declaredSize)
    {
        var forged = (byte[])archive.Clone();
        var name = Encoding.UTF8.GetBytes(entryName);
        for (var i = 0; i + 46 <= forged.Length; i++)
        {
            // Central directory file header: signature, ..., uncompressed size at 24, name length at 28, name at 46.
            if (BitConverter.ToUInt32(forged, i) == 0x02014b50
                && BitConverter.ToUInt16(forged, i + 28) == name.Length
                && forged.AsSpan(i + 46, name.Length).SequenceEqual(name))
            {
                BitConverter.TryWriteBytes(forged.AsSpan(i + 24, 4), declaredSize);
                return forged;
            }
        }

        throw new InvalidOperationException("Entry not found in the central directory: " + entryName);
    }
}
