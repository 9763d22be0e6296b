/*
 * Draws the title over the finished pixels beneath it: block letters with a vertical gradient, a
 * rule with a diamond under them, and a soft halo behind both. PaintTitle collects the shapes
 * through FillMask in one mask, blurs a copy with BoxBlur, then blends halo and fill into the
 * image. Mask coordinates are relative to box, so its X and Y are subtracted when shapes go in and
 * added back when pixels come out.
 */
using System.Numerics;

namespace Vellmark.SplashArt;

internal sealed partial class SplashPainter
{
    private const int CellSize = 16;
    private const int LetterGap = 22;
    private const int HaloRadius = 9;

    private void PaintTitle(string title)
    {
        var glyphWidth = PixelFont.GlyphWidth * CellSize;
        var glyphHeight = PixelFont.GlyphHeight * CellSize;
        // Gaps lie only between letters: five letters take 5 * 80 + 4 * 22 = 488 pixels.
        var titleWidth = (title.Length * glyphWidth) + ((title.Length - 1) * LetterGap);
        var left = (Width - titleWidth) / 2;
        var top = (int)(Height * 0.2f);

        // Letters and the ornament under them go into one coverage mask; its blurred copy is the halo.
        var margin = HaloRadius * 4;
        // Three blurs of radius 9 spread 27 pixels, within the margin of 36, so the halo ends
        // before the box does.
        var box = (X: left - 320 - margin, Y: top - margin, W: titleWidth + 640 + (2 * margin), H: glyphHeight + 80 + (2 * margin));
        var mask = new float[box.W * box.H];
        for (var i = 0; i < title.Length; i++)
        {
            var glyphLeft = left + (i * (glyphWidth + LetterGap));
            for (var row = 0; row < PixelFont.GlyphHeight; row++)
            {
                for (var column = 0; column < PixelFont.GlyphWidth; column++)
                {
                    if (PixelFont.IsSet(title[i], column, row))
                    {
                        FillMask(mask, box, glyphLeft + (column * CellSize) - box.X, top + (row * CellSize) - box.Y, CellSize, CellSize, 1);
                    }
                }
            }
        }

        PaintOrnament(mask, box, Width / 2 - box.X, top + glyphHeight + 44 - box.Y, titleWidth / 2 + 120);

        // The blur works in place, so it gets a clone and the letters keep their sharp mask;
        // repeated box blurs approach a Gaussian.
        var halo = (float[])mask.Clone();
        for (var pass = 0; pass < 3; pass++)
        {
            BoxBlur(halo, box.W, box.H, HaloRadius);
        }

        for (var y = 0; y < box.H; y++)
        {
            // Clamping gives the ornament, which lies below the letters, the plain bottom colour.
            var fill = Vector3.Lerp(_palette.TitleTop, _palette.TitleBottom, Math.Clamp((y + box.Y - top) / (float)glyphHeight, 0, 1));
            for (var x = 0; x < box.W; x++)
            {
                var at = (y * box.W) + x;
                // The halo goes first so that the fill covers it.
                _image.Blend(box.X + x, box.Y + y, _palette.TitleHalo, halo[at] * _palette.TitleHaloOpacity);
                _image.Blend(box.X + x, box.Y + y, fill, mask[at]);
            }
        }
    }

    /// <summary>A thin rule that fades out towards its ends, with a small diamond at its middle.</summary>
    private static void PaintOrnament(float[] mask, (int X, int Y, int W, int H) box, int cx, int cy, int halfLength)
    {
        for (var x = -halfLength; x <= halfLength; x++)
        {
            // The angle runs from -90 to 90 degrees, so the squared cosine is 1 in the middle, 0.5
            // halfway out and 0 at the ends.
            var fade = MathF.Cos(x / (float)halfLength * MathF.PI / 2);
            FillMask(mask, box, cx + x, cy - 1, 1, 3, fade * fade);
        }

        const int Diamond = 13;
        for (var dy = -Diamond; dy <= Diamond; dy++)
        {
            var half = Diamond - Math.Abs(dy);
            FillMask(mask, box, cx - half, cy + dy, (2 * half) + 1, 1, 1);
        }
    }

    private static void FillMask(float[] mask, (int X, int Y, int W, int H) box, int x, int y, int width, int height, float value)
    {
        for (var j = Math.Max(0, y); j < Math.Min(box.H, y + height); j++)
        {
            for (var i = Math.Max(0, x); i < Math.Min(box.W, x + width); i++)
            {
                // Taking the maximum keeps coverage within 1 where the diamond overlaps the rule.
                mask[(j * box.W) + i] = MathF.Max(mask[(j * box.W) + i], value);
            }
        }
    }

    private static void BoxBlur(float[] values, int width, int height, int radius)
    {
        var line = new float[Math.Max(width, height)];
        for (var y = 0; y < height; y++)
        {
            BlurLine(values, y * width, 1, width, radius, line);
        }

        for (var x = 0; x < width; x++)
        {
            BlurLine(values, x, width, height, radius, line);
        }
    }

    /// <summary>
    /// Averages a window of 2 * radius + 1 values with a running sum, so the cost per value does
    /// not grow with the radius. A step of 1 walks a row, a step of the width walks a column, and
    /// positions past an end repeat the edge value.
    /// </summary>
    private static void BlurLine(float[] values, int start, int step, int count, int radius, float[] scratch)
    {
        float sum = 0;
        for (var i = -radius; i <= radius; i++)
        {
            sum += values[start + (Math.Clamp(i, 0, count - 1) * step)];
        }

        for (var i = 0; i < count; i++)
        {
            scratch[i] = sum / ((2 * radius) + 1);
            sum += values[start + (Math.Min(i + radius + 1, count - 1) * step)];
            sum -= values[start + (Math.Max(i - radius, 0) * step)];
        }

        // Copied back only now, because the running sum still subtracts original values up to
        // radius places behind.
        for (var i = 0; i < count; i++)
        {
            values[start + (i * step)] = scratch[i];
        }
    }
}
