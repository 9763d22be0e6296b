namespace Vellmark.SplashArt;

/// <summary>A 5×7 block font with the letters the splash title needs.</summary>
internal static class PixelFont
{
    public const int GlyphWidth = 5;
    public const int GlyphHeight = 7;

    private static readonly Dictionary<char, string[]> s_glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    /// <summary>Whether the cell at column <paramref name="column"/>, row <paramref name="row"/> of the glyph is set.</summary>
    public static bool IsSet(char letter, int column, int row)
    {
        if (!s_glyphs.TryGetValue(letter, out var rows))
        {
            throw new ArgumentException($"The splash font has no glyph for '{letter}'.", nameof(letter));
        }

        return rows[row][column] == '#';
    }
}
