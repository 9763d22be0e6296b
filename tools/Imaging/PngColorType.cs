namespace Vellmark.Imaging;

/// <summary>The pixel layouts <see cref="PngWriter"/> writes, all 8 bits per channel; the values are PNG's colour types.</summary>
public enum PngColorType : byte
{
    /// <summary>One grey channel per pixel.</summary>
    Grey = 0,

    /// <summary>Red, green and blue per pixel.</summary>
    Rgb = 2,

    /// <summary>Red, green, blue and alpha per pixel.</summary>
    Rgba = 6,
}
