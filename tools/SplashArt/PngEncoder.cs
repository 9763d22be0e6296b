/*
 * Encodes tightly packed RGB bytes, top row first, into a complete PNG held in memory. EncodeRgb
 * checks the sizes, writes signature and header, then sends the pixels through FilterRows and
 * Compress into a single IDAT chunk. FilterRows lets Apply score five filters per row, with Paeth
 * as the predictor of the last. WriteChunk frames each piece with its length and a checksum from
 * Crc32; the order of its calls is the order of the chunks in the result.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vellmark.SplashArt;

/// <summary>
/// Writes 8-bit RGB images as PNG: one IHDR, one IDAT compressed with zlib, and IEND. Each row
/// takes the filter that leaves the smallest sum of residuals, which is what keeps the smooth
/// gradients of the splash art small.
/// </summary>
internal static class PngEncoder
{
    private const int BytesPerPixel = 3;
    private static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] EncodeRgb(int width, int height, ReadOnlySpan<byte> rgb)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // The checked product throws on overflow instead of wrapping to a length that might match
        // by accident.
        if (rgb.Length != checked(width * height * BytesPerPixel))
        {
            throw new ArgumentException($"Expected {width * height * BytesPerPixel} bytes of RGB data, got {rgb.Length}.", nameof(rgb));
        }

        using var output = new MemoryStream();
        output.Write(s_signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bit depth
        header[9] = 2; // colour type: RGB
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", Compress(FilterRows(width, height, rgb)));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static byte[] FilterRows(int width, int height, ReadOnlySpan<byte> rgb)
    {
        var stride = width * BytesPerPixel;
        var filtered = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var previous = new byte[stride]; // the row above the first one is all zeros
        for (var y = 0; y < height; y++)
        {
            var row = rgb.Slice(y * stride, stride);
            var best = filtered.AsSpan((y * (stride + 1)) + 1, stride);
            var bestScore = long.MaxValue;
            for (byte filter = 0; filter <= 4; filter++)
            {
                var score = Apply(filter, row, previous, candidate);
                if (score < bestScore)
                {
                    bestScore = score;
                    filtered[y * (stride + 1)] = filter;
                    candidate.CopyTo(best);
                }
            }

            // The next row predicts from unfiltered bytes, since a decoder has rebuilt this row by
            // then; copying residuals here would corrupt the image.
            row.CopyTo(previous);
        }

        return filtered;
    }

    private static long Apply(byte filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> output)
    {
        long score = 0;
        for (var i = 0; i < row.Length; i++)
        {
            // Left means the same channel one pixel back, hence three bytes; the first pixel has
            // no such neighbour and uses 0.
            var left = i >= BytesPerPixel ? row[i - BytesPerPixel] : 0;
            int up = above[i];
            var upLeft = i >= BytesPerPixel ? above[i - BytesPerPixel] : 0;
            var predictor = filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                _ => Paeth(left, up, upLeft),
            };
            // The cast wraps modulo 256 and a decoder's addition undoes it: 3 - 5 is stored as
            // 254, and 254 + 5 wraps to 3.
            var residual = (byte)(row[i] - predictor);
            output[i] = residual;
            score += Math.Abs((int)(sbyte)residual);
        }

        return score;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, preferring a, then b, on ties, an order decoders
    /// share. With 10, 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Compress(byte[] data)
    {
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last block and trailer, so ToArray has to come
        // after this inner block.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(data);
        }

        return compressed.ToArray();
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);

        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);

        // The checksum covers type and data but not the length; the outer call continues from the
        // inner one's value.
        var crc = Crc32.Append(Crc32.Append(0, typeBytes), data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }
}
