using System.IO.Compression;
using Vellmark.Imaging;

namespace Vellmark.BenchDriver;

/// <summary>A valid greyscale PNG of pseudo-random pixels, stored without compression, so its size is what was asked.</summary>
internal static class NoisePng
{
    /// <summary>Writes a square image of about <paramref name="approximateBytes"/> bytes to <paramref name="path"/>.</summary>
    public static void Write(string path, int approximateBytes, int seed)
    {
        var side = (int)Math.Sqrt(approximateBytes);
        var pixels = new byte[side * side];
        new Random(seed).NextBytes(pixels);
        File.WriteAllBytes(path, PngWriter.Encode(side, side, PngColorType.Grey, pixels, compression: CompressionLevel.NoCompression));
    }
}
