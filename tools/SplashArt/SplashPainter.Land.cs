/*
 * Paints the land as overlapping ranges, far to near, each blended over what the image already
 * holds. PaintRanges derives a ridge height per column from noise, FillBelow fills from there to
 * the bottom edge, and for the last two ranges PaintPines walks the same ridge and places trees
 * through PaintPine. The index order matters, because nearer ranges must cover farther ones. Tree
 * spacing and height are drawn from the shared _random, so an added or reordered draw changes the
 * trees after it.
 */
using System.Numerics;

namespace Vellmark.SplashArt;

internal sealed partial class SplashPainter
{
    // Per range, far to near: where its ridge sits (fraction of height), how high it rises (pixels),
    // how wide its features are (pixels), how sharp its peaks are, and how much haze lies at its foot.
    private static readonly (float Base, float Rise, float Feature, bool Peaked, float Mist)[] s_ranges =
    [
        (0.62f, 230, 340, true, 0.55f),
        (0.70f, 170, 240, true, 0.45f),
        (0.80f, 110, 190, false, 0.35f),
        (0.90f, 70, 150, false, 0.05f),
    ];

    private void PaintRanges()
    {
        for (var i = 0; i < _palette.Ranges.Length; i++)
        {
            var noise = new ValueNoise(_palette.Seed + (ulong)(i * 7919));
            var ridge = new float[Width];
            // The palette may not hold more ranges than s_ranges has entries, or this index runs
            // off the end.
            var shape = s_ranges[i];
            for (var x = 0; x < Width; x++)
            {
                var n = noise.Fractal(x / shape.Feature, octaves: 6, roughness: 0.5f);
                if (shape.Peaked)
                {
                    // Folds the noise about its middle to form crests: 0.5 becomes 1, while 0 and
                    // 1 both become 0.
                    n = 1 - MathF.Abs((2 * n) - 1);
                }

                ridge[x] = (shape.Base * Height) - (shape.Rise * n);
            }

            FillBelow(ridge, (shape.Base * Height) - (shape.Rise * 0.4f), _palette.Ranges[i], shape.Mist);
            if (i >= _palette.Ranges.Length - 2)
            {
                var scale = i == _palette.Ranges.Length - 1 ? 1f : 0.5f;
                PaintPines(ridge, _palette.Ranges[i], noise, scale);
            }
        }
    }

    private void FillBelow(float[] ridge, float mistTop, Vector3 color, float mist)
    {
        const float MistDepth = 240f;
        for (var x = 0; x < Width; x++)
        {
            for (var y = Math.Max(0, (int)ridge[x]); y < Height; y++)
            {
                // Softens the outline: a ridge at 100.3 covers 0.7 of row 100 and all of row 101.
                var coverage = Math.Clamp(y + 1 - ridge[x], 0, 1);
                // The haze lies in level bands, whatever the outline above it.
                var depth = SmoothStep((y - mistTop) / MistDepth);
                _image.Blend(x, y, Vector3.Lerp(color, _palette.Haze, mist * depth), coverage);
            }
        }
    }

    private void PaintPines(float[] ridge, Vector3 color, ValueNoise noise, float scale)
    {
        var x = 0f;
        while (x < Width)
        {
            // Stepping before the grove test keeps the loop moving when a spot is skipped.
            x += _random.Range(9, 30) * scale;
            // Groves and clearings: trees grow where a slow noise is high.
            if (noise.Fractal((x / 410f) + 19.3f, octaves: 2, roughness: 0.5f) < 0.45f)
            {
                continue;
            }

            var height = _random.Range(34, 96) * scale;
            // The step may have passed the right edge, so the column is clamped; the added offset
            // sinks the foot below the ridge line.
            var baseY = ridge[Math.Clamp((int)x, 0, Width - 1)] + (6 * scale);
            PaintPine(x, baseY, height, color);
        }
    }

    private void PaintPine(float cx, float baseY, float height, Vector3 color)
    {
        var top = baseY - height;
        var maxHalfWidth = height * 0.24f;
        for (var y = (int)top; y <= (int)baseY; y++)
        {
            var t = Math.Clamp((y + 0.5f - top) / height, 0, 1);
            // The fraction restarts at each whole number, giving boughs that widen and then snap
            // narrow: t = 0.5 gives 1.6, so tier is 0.6.
            var tier = (t * 3.2f) - MathF.Floor(t * 3.2f);
            var halfWidth = maxHalfWidth * (0.3f + (0.7f * t)) * (0.45f + (0.55f * tier));
            for (var x = (int)(cx - maxHalfWidth - 1); x <= (int)(cx + maxHalfWidth + 1); x++)
            {
                var coverage = Math.Clamp(halfWidth - MathF.Abs(x + 0.5f - cx) + 0.5f, 0, 1);
                _image.Blend(x, y, color, coverage);
            }
        }
    }
}
