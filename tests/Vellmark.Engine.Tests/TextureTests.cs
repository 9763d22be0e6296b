/*
 * Tests how Texture turns PNG bytes or raw pixels into RGBA data, four bytes per pixel, row by
 * row. FromPng decodes at once, while FromPngDeferred is expected to check the header and report
 * the size immediately, and to leave damage in the body for the first read of PixelData. PngWriter
 * supplies the valid images; the rejection tests use hand-made bytes.
 */
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Tests.Support;
using Vellmark.Imaging;

namespace Vellmark.Engine.Tests;

public sealed class TextureTests
{
    [Fact]
    public void FromPngDecodesSizeAndPixelsWithoutAWindow()
    {
        // Red follows x and green follows y, so swapped axes or a wrong row length change the
        // result; the largest value, 200, still fits a byte.
        var png = PngWriter.Rgba(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255));

        var texture = Texture.FromPng(png);

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        var pixels = texture.PixelData.Span;
        Assert.Equal(3 * 2 * 4, pixels.Length);
        // Pixel (2, 1) is number 1 * 3 + 2 = 5, so its bytes start at 20; red is 2 * 100 and green
        // is 1 * 200.
        Assert.Equal([200, 200, 7, 255], pixels.Slice(((1 * 3) + 2) * 4, 4).ToArray());
    }

    // The test images come from the shared writer; every layout and filter it writes must decode.
    [Theory]
    [InlineData(PngColorType.Grey, PngRowFilter.None)]
    [InlineData(PngColorType.Rgb, PngRowFilter.Adaptive)]
    [InlineData(PngColorType.Rgba, PngRowFilter.Adaptive)]
    public void WrittenImagesOfEveryLayoutDecodeToTheirPixels(PngColorType colorType, PngRowFilter filter)
    {
        const int Width = 7, Height = 5;
        var channels = PngWriter.BytesPerPixel(colorType);
        // Gives repeatable bytes that wrap at 256: for i = 8, 296 ^ 1 is 297, stored as 41.
        var pixels = Enumerable.Range(0, Width * Height * channels).Select(i => (byte)((i * 37) ^ (i >> 3))).ToArray();

        var texture = Texture.FromPng(PngWriter.Encode(Width, Height, colorType, pixels, filter));

        var rgba = texture.PixelData.Span;
        for (var p = 0; p < Width * Height; p++)
        {
            var source = pixels.AsSpan(p * channels, channels);
            // Grey is copied into red, green and blue; without an alpha channel the pixel is
            // opaque.
            var expected = channels switch
            {
                1 => [source[0], source[0], source[0], 255],
                3 => [source[0], source[1], source[2], 255],
                _ => source.ToArray(),
            };
            Assert.Equal(expected, rgba.Slice(p * 4, 4).ToArray());
        }
    }

    [Fact]
    public void FromPngDecodesOnManyThreadsAtOnce()
    {
        // Sizes and red values both run from 1 to 16, so a result mixed up between threads shows
        // in both checks.
        var images = Enumerable.Range(1, 16).Select(n => PngWriter.Rgba(n, n, (_, _) => ((byte)n, 0, 0, 255))).ToArray();
        var decoded = new Texture[images.Length];

        Parallel.For(0, images.Length, i => decoded[i] = Texture.FromPng(images[i]));

        Assert.All(Enumerable.Range(0, images.Length), i =>
        {
            Assert.Equal(i + 1, decoded[i].Width);
            Assert.Equal(i + 1, decoded[i].PixelData.Span[^4]);
        });
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    public void FromPngRejectsWhatIsNotAPng(byte[] data) =>
        Assert.Throws<InvalidDataException>(() => Texture.FromPng(data));

    [Fact]
    public void ADeferredImageKnowsItsSizeAtOnceAndDecodesAtFirstUse()
    {
        var png = PngWriter.Rgba(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255));

        var texture = Texture.FromPngDeferred(png);

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(Texture.FromPng(png).PixelData.ToArray(), texture.PixelData.ToArray());
    }

    [Fact]
    public void ADeferredImageWithADamagedBodyFailsAtFirstUse()
    {
        var png = PngWriter.Rgba(4, 4, (_, _) => (1, 2, 3, 255));
        // The signature and the header chunk fill bytes 0 to 32, so damage from byte 40 on leaves
        // the size readable.
        png.AsSpan(40).Fill(0xAB);

        var texture = Texture.FromPngDeferred(png);

        Assert.Equal((4, 4), (texture.Width, texture.Height));
        Assert.Throws<InvalidDataException>(() => texture.PixelData);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    public void ADeferredImageRejectsWhatIsNotAPngAtOnce(byte[] data) =>
        Assert.Throws<InvalidDataException>(() => Texture.FromPngDeferred(data));

    [Fact]
    public void FromPixelsChecksTheLength()
    {
        // Four pixels need 16 bytes, so 15 is one short.
        var failure = Assert.Throws<ArgumentException>(() => Texture.FromPixels(2, 2, new byte[15]));
        Assert.Equal("rgba", failure.ParamName);
    }
}
