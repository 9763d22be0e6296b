using Vellmark.Engine.Graphics;

namespace SampleGame.Services;

/// <summary>Breaks text into lines that fit a width in the built-in font, so nothing runs past the window's edge.</summary>
public static class BannerText
{
    /// <summary>The mark that ends a line cut short.</summary>
    public const string Cut = "...";

    /// <summary>
    /// Lines of <paramref name="text"/> at <paramref name="size"/>, each at most
    /// <paramref name="width"/> pixels wide, broken at spaces (a word wider than a line is broken
    /// where it must), at most <paramref name="maxLines"/> of them: the last line of text that
    /// does not fit ends in <see cref="Cut"/>.
    /// </summary>
    public static List<string> Wrap(string text, int size, float width, int maxLines)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxLines);
        var lines = new List<string>();
        var rest = text.ReplaceLineEndings(" ").Trim();
        while (rest.Length > 0)
        {
            if (lines.Count == maxLines - 1 && !Fits(rest, size, width))
            {
                lines.Add(Shorten(rest, size, width));
                return lines;
            }

            var take = LongestFit(rest, size, width);
            var space = take < rest.Length ? rest.LastIndexOf(' ', take) : -1;
            var end = space > 0 ? space : take;
            lines.Add(rest[..end].TrimEnd());
            rest = rest[end..].TrimStart();
        }

        return lines;
    }

    private static bool Fits(string text, int size, float width) => Canvas.MeasureText(text, size) <= width;

    // The number of leading characters that fit, at least one so every call makes progress.
    private static int LongestFit(string text, int size, float width)
    {
        var count = text.Length;
        while (count > 1 && !Fits(text[..count], size, width))
        {
            count--;
        }

        return count;
    }

    private static string Shorten(string text, int size, float width)
    {
        var count = text.Length;
        while (count > 0 && !Fits(text[..count].TrimEnd() + Cut, size, width))
        {
            count--;
        }

        return text[..count].TrimEnd() + Cut;
    }
}
