using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vellmark.BenchDriver;

/// <summary>A valid greyscale PNG of pseudo-random pixels, stored without compression, so its size is what was asked.</summary>
internal static class NoisePng
{
    private static readonly uint[] s_crcTable = BuildCrcTable();

    /// <summary>Writes a square image of about <paramref name="approximateBytes"/> bytes to <paramref name="path"/>.</summary>
    public static void Write(string path, int approximateBytes, int seed)
    {
        var side = (int)Math.Sqrt(approximateBytes);
        var random = new Random(seed);
        var raw = new byte[(side + 1) * side];
        random.NextBytes(raw);
        for (var row = 0; row < side; row++)
        {
            raw[row * (side + 1)] = 0; // filter type "none"
        }

        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.NoCompression, leaveOpen: true))
        {
            zlib.Write(raw);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, side);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), side);
        header[8] = 8; // bit depth
        header[9] = 0; // greyscale

        using var output = File.Create(path);
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", compressed.ToArray());
        WriteChunk(output, "IEND", []);
    }

    private static void WriteChunk(Stream output, string kind, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var kindBytes = Encoding.ASCII.GetBytes(kind);
        output.Write(kindBytes);
        output.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, kindBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (var b in bytes)
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
