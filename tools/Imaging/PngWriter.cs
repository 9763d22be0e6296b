using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Vellmark.Imaging;

/// <summary>
/// Writes 8-bit, non-interlaced PNG images: the signature, one IHDR, one zlib-compressed IDAT and
/// IEND, each chunk with its CRC-32. The same pixels and settings always give the same bytes.
/// </summary>
public static class PngWriter
{
    private static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Encodes <paramref name="pixels"/>: <paramref name="height"/> rows of <paramref name="width"/>
    /// pixels laid out as <paramref name="colorType"/> says, top row first, without filter bytes.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="pixels"/> does not hold exactly that many bytes.</exception>
    public static byte[] Encode(
        int width,
        int height,
        PngColorType colorType,
        ReadOnlySpan<byte> pixels,
        PngRowFilter filter = PngRowFilter.None,
        CompressionLevel compression = CompressionLevel.Optimal)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var bytesPerPixel = BytesPerPixel(colorType);
        var expected = checked(width * height * bytesPerPixel);
        if (pixels.Length != expected)
        {
            throw new ArgumentException($"Expected {expected} bytes of {colorType} pixels, got {pixels.Length}.", nameof(pixels));
        }

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bit depth
        header[9] = (byte)colorType;
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace

        using var output = new MemoryStream();
        output.Write(s_signature);
        WriteChunk(output, "IHDR"u8, header);
        WriteChunk(output, "IDAT"u8, Compress(PngRows.Filter(width * bytesPerPixel, height, bytesPerPixel, pixels, filter), compression));
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    /// <summary>An RGBA image whose pixel at (x, y) is <paramref name="pixel"/>(x, y).</summary>
    public static byte[] Rgba(
        int width,
        int height,
        Func<int, int, (byte R, byte G, byte B, byte A)> pixel,
        CompressionLevel compression = CompressionLevel.Optimal)
    {
        ArgumentNullException.ThrowIfNull(pixel);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var pixels = new byte[checked(width * height * 4)];
        var at = 0;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                pixels[at++] = r;
                pixels[at++] = g;
                pixels[at++] = b;
                pixels[at++] = a;
            }
        }

        return Encode(width, height, PngColorType.Rgba, pixels, PngRowFilter.None, compression);
    }

    /// <summary>Bytes per pixel of a colour type.</summary>
    public static int BytesPerPixel(PngColorType colorType) => colorType switch
    {
        PngColorType.Grey => 1,
        PngColorType.Rgb => 3,
        PngColorType.Rgba => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(colorType), colorType, "Not a colour type this writer writes."),
    };

    /// <summary>Writes one chunk: length, type, data and the CRC-32 of type and data.</summary>
    public static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (type.Length != 4)
        {
            throw new ArgumentException("A chunk type is four letters.", nameof(type));
        }

        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);

        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        output.Write(word);
    }

    private static byte[] Compress(byte[] data, CompressionLevel compression)
    {
        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, compression, leaveOpen: true))
        {
            zlib.Write(data);
        }

        return compressed.ToArray();
    }
}
