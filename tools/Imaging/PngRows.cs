/*
 * Turns pixel rows into the bytes that PNG compresses, so a row of stride bytes becomes stride +
 * 1: a filter type, then the residuals. With None, Filter copies the rows unchanged; otherwise it
 * has Apply try five filters on each row and keeps the result with the lowest score. The only
 * state carried between rows is a copy of the last unfiltered row, which the predictors read as
 * the row above.
 */
namespace Vellmark.Imaging;

/// <summary>Filters pixel rows into PNG's image data: each row a filter byte and its residuals.</summary>
internal static class PngRows
{
    public static byte[] Filter(int stride, int height, int bytesPerPixel, ReadOnlySpan<byte> pixels, PngRowFilter filter)
    {
        var filtered = new byte[checked((stride + 1) * height)];
        if (filter == PngRowFilter.None)
        {
            for (var y = 0; y < height; y++)
            {
                // The type byte in front of the row needs no write, because a new array is zeroed
                // and 0 means no filter.
                pixels.Slice(y * stride, stride).CopyTo(filtered.AsSpan((y * (stride + 1)) + 1));
            }

            return filtered;
        }

        var candidate = new byte[stride];
        var previous = new byte[stride]; // the row above the first one is all zeros
        for (var y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * stride, stride);
            var best = filtered.AsSpan((y * (stride + 1)) + 1, stride);
            var bestScore = long.MaxValue;
            for (byte type = 0; type <= 4; type++)
            {
                var score = Apply(type, row, previous, candidate, bytesPerPixel);
                if (score < bestScore)
                {
                    bestScore = score;
                    filtered[y * (stride + 1)] = type;
                    candidate.CopyTo(best);
                }
            }

            row.CopyTo(previous);
        }

        return filtered;
    }

    private static long Apply(byte type, ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> output, int bytesPerPixel)
    {
        long score = 0;
        for (var i = 0; i < row.Length; i++)
        {
            var left = i >= bytesPerPixel ? row[i - bytesPerPixel] : 0;
            int up = above[i];
            var upLeft = i >= bytesPerPixel ? above[i - bytesPerPixel] : 0;
            var predictor = type switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                _ => Paeth(left, up, upLeft),
            };
            var residual = (byte)(row[i] - predictor);
            output[i] = residual;
            // Residuals count as signed, so 255 costs 1, as -1 does; small steps in either
            // direction score low, which suits the compressor.
            score += Math.Abs((int)(sbyte)residual);
        }

        return score;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
