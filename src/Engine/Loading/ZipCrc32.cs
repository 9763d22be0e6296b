/*
 * Computes the checksum of a whole buffer in one call, carrying nothing over between calls. The
 * tables are built once, when the type is initialized, and Compute only reads them.
 */
using System.Buffers.Binary;

namespace Vellmark.Engine.Loading;

/// <summary>
/// The CRC-32 that zip archives record for each entry (reflected polynomial 0xEDB88320),
/// computed eight bytes at a step with eight tables, several times faster than a byte at a time.
/// </summary>
internal static class ZipCrc32
{
    private static readonly uint[][] s_tables = BuildTables();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var t = s_tables;
        var crc = 0xFFFFFFFFu;
        while (data.Length >= 8)
        {
            // The running value is folded into the first four bytes. The block's first byte has
            // seven more after it, so it uses t[7]; the last uses t[0].
            var low = BinaryPrimitives.ReadUInt32LittleEndian(data) ^ crc;
            var high = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            crc = t[7][low & 0xFF] ^ t[6][(low >> 8) & 0xFF] ^ t[5][(low >> 16) & 0xFF] ^ t[4][low >> 24]
                ^ t[3][high & 0xFF] ^ t[2][(high >> 8) & 0xFF] ^ t[1][(high >> 16) & 0xFF] ^ t[0][high >> 24];
            data = data[8..];
        }

        // Takes the 0 to 7 bytes left: 20 bytes make two block steps and four of these.
        foreach (var b in data)
        {
            crc = t[0][(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static uint[][] BuildTables()
    {
        var tables = new uint[8][];
        tables[0] = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // For n = 128, seven plain shifts give 1, and the eighth step yields 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            tables[0][n] = c;
        }

        for (var level = 1; level < 8; level++)
        {
            tables[level] = new uint[256];
            for (var n = 0; n < 256; n++)
            {
                // Advances the entry by one zero byte, so each level needs the one before it.
                var previous = tables[level - 1][n];
                tables[level][n] = (previous >> 8) ^ tables[0][previous & 0xFF];
            }
        }

        return tables;
    }
}
