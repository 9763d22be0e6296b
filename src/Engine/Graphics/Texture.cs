using System.Runtime.InteropServices;
using Raylib_cs;
using Vellmark.Engine.Platform;

namespace Vellmark.Engine.Graphics;

/// <summary>
/// An image ready to draw. Its size is known on the CPU, so headless runs see it too; its pixels
/// are decoded on the CPU (at once, or at first use for a deferred image), and the window backend
/// uploads them to the GPU the first time it is drawn.
/// </summary>
public sealed class Texture
{
    private static readonly byte[] s_pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // The native decoder keeps its failure state in globals, so decodes take turns.
    private static readonly Lock s_decodeGate = new();

    private byte[]? _pixels;
    private byte[]? _deferredPng;

    private Texture(int width, int height, byte[]? pixels, byte[]? deferredPng = null)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        _deferredPng = deferredPng;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, row by row from the top, four bytes (R, G, B, A) each. Do not change them.</summary>
    public ReadOnlyMemory<byte> PixelData => Pixels;

    /// <summary>The pixels; a deferred image is decoded here, once.</summary>
    /// <exception cref="InvalidDataException">A deferred image's data cannot be decoded.</exception>
    internal byte[] Pixels
    {
        get
        {
            if (_pixels is not null)
            {
                return _pixels;
            }

            RaylibNative.EnsureQuiet();
            lock (s_decodeGate)
            {
                if (_pixels is null)
                {
                    var decoded = Decode(_deferredPng!);
                    if (decoded.Width != Width || decoded.Height != Height)
                    {
                        throw new InvalidDataException("The PNG image's pixels do not match the size its header gives.");
                    }

                    _pixels = decoded._pixels;
                    _deferredPng = null;
                }

                return _pixels!;
            }
        }
    }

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

    /// <summary>
    /// Reads a PNG image's size from its header now and decodes its pixels when they are first
    /// needed, at the first draw: an image that a headless run never draws costs no decode. Any thread.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes do not start with a PNG signature and a valid header.</exception>
    public static Texture FromPngDeferred(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        var (width, height) = ReadPngSize(png);
        return new Texture(width, height, pixels: null, deferredPng: png);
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

    // The signature, then the IHDR chunk: length 13, type, width and height as big-endian integers.
    private static (int Width, int Height) ReadPngSize(byte[] png)
    {
        const int HeaderEnd = 8 + 4 + 4 + 13;
        var span = png.AsSpan();
        if (!span.StartsWith(s_pngSignature) || span.Length < HeaderEnd
            || System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(span[8..]) != 13
            || !span[12..16].SequenceEqual("IHDR"u8))
        {
            throw new InvalidDataException("The data is not a PNG image: its signature or header is missing.");
        }

        var width = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(span[16..]);
        var height = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(span[20..]);
        if (width is 0 or > int.MaxValue || height is 0 or > int.MaxValue || (long)width * height * 4 > Array.MaxLength)
        {
            throw new InvalidDataException($"The PNG image has an unusable size: {width}x{height} pixels.");
        }

        return ((int)width, (int)height);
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
