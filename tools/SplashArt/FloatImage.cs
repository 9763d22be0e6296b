using System.Numerics;

namespace Vellmark.SplashArt;

/// <summary>
/// An RGB picture in floating point, so layers blend without banding; it is quantised to bytes
/// once, at the end, with a little ordered dither that hides the steps of slow gradients.
/// </summary>
internal sealed class FloatImage(int width, int height)
{
    // 4×4 Bayer thresholds, centred on zero.
    private static readonly float[] s_dither =
    [
        0, 8, 2, 10,
        12, 4, 14, 6,
        3, 11, 1, 9,
        15, 7, 13, 5,
    ];

    private readonly Vector3[] _pixels = new Vector3[width * height];

    public int Width { get; } = width;

    public int Height { get; } = height;

    public Vector3 this[int x, int y]
    {
        get => _pixels[(y * Width) + x];
        set => _pixels[(y * Width) + x] = value;
    }

    /// <summary>Mixes <paramref name="color"/> over the pixel with the given opacity; points outside are ignored.</summary>
    public void Blend(int x, int y, Vector3 color, float alpha)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || alpha <= 0)
        {
            return;
        }

        var index = (y * Width) + x;
        _pixels[index] = Vector3.Lerp(_pixels[index], color, MathF.Min(alpha, 1));
    }

    /// <summary>Adds light to the pixel; points outside are ignored.</summary>
    public void Add(int x, int y, Vector3 light)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            _pixels[(y * Width) + x] += light;
        }
    }

    public byte[] ToRgbBytes()
    {
        var bytes = new byte[Width * Height * 3];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var offset = (s_dither[((y & 3) * 4) + (x & 3)] + 0.5f) / 16f;
                var pixel = _pixels[(y * Width) + x];
                var at = ((y * Width) + x) * 3;
                bytes[at] = Quantise(pixel.X, offset);
                bytes[at + 1] = Quantise(pixel.Y, offset);
                bytes[at + 2] = Quantise(pixel.Z, offset);
            }
        }

        return bytes;
    }

    private static byte Quantise(float value, float offset) =>
        (byte)Math.Clamp((int)((value * 255f) + offset), 0, 255);
}
