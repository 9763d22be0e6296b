using System.Runtime.InteropServices;
using Raylib_cs;
using Vellmark.Engine.Platform;

namespace Vellmark.Engine.Graphics;

/// <summary>
/// An image ready to draw. Its pixels are decoded on the CPU, so sizes are known in headless
/// runs too; the window backend uploads it to the GPU the first time it is drawn.
/// </summary>
public sealed class Texture
{
    private static readonly byte[] s_pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // The native decoder keeps its failure state in globals, so decodes take turns.
    private static readonly Lock s_decodeGate = new();

    private Texture(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, row by row from the top, four bytes (R, G, B, A) each. Do not change them.</summary>
    public ReadOnlyMemory<byte> PixelData => Pixels;

    internal byte[] Pixels { get; }

    /// <summary>Decodes a PNG image. Any thread.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG image that can be decoded.</exception>
    public static Texture FromPng(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (!png.AsSpan().StartsWith(s_pngSignature))
        {
            throw new InvalidDataException("The data is not a PNG image: its signature is missing.");
        }

        RaylibNative.EnsureQuiet();
        lock (s_decodeGate)
        {
            return Decode(png);
        }
    }

    /// <summary>Wraps raw pixels: <paramref name="width"/> × <paramref name="height"/> × 4 bytes, R, G, B, A, rows from the top.</summary>
    public static Texture FromPixels(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.LongLength != (long)width * height * 4)
        {
            throw new ArgumentException($"Expected {(long)width * height * 4} bytes for a {width}x{height} image, got {rgba.LongLength}.", nameof(rgba));
        }

        return new Texture(width, height, rgba);
    }

    private static unsafe Texture Decode(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                throw new InvalidDataException("The PNG image could not be decoded.");
            }

            var length = (long)image.Width * image.Height * 4;
            if (length > Array.MaxLength)
            {
                throw new InvalidDataException($"The PNG image is too large: {image.Width}x{image.Height} pixels.");
            }

            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[length];
            Marshal.Copy((nint)image.Data, pixels, 0, pixels.Length);
            return new Texture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
