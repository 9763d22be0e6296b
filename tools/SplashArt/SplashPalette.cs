using System.Numerics;

namespace Vellmark.SplashArt;

/// <summary>Everything that tells one splash from the other: colours, the sun, stars and clouds.</summary>
internal sealed record SplashPalette
{
    /// <summary>Sky colours from the top of the picture (position 0) to the horizon (position 1).</summary>
    public required (float Position, Vector3 Color)[] Sky { get; init; }

    /// <summary>The sun's centre as fractions of width and height, and its radius in pixels.</summary>
    public required Vector3 Sun { get; init; }

    public required Vector3 SunColor { get; init; }

    public required Vector3 GlowColor { get; init; }

    /// <summary>Mountain colours from the farthest range to the nearest hill.</summary>
    public required Vector3[] Ranges { get; init; }

    /// <summary>The colour each range fades into at its foot: the haze between the ranges.</summary>
    public required Vector3 Haze { get; init; }

    public required int StarCount { get; init; }

    public required int CloudCount { get; init; }

    public required Vector3 CloudColor { get; init; }

    public required Vector3 TitleTop { get; init; }

    public required Vector3 TitleBottom { get; init; }

    /// <summary>The soft halo behind the title letters, and its opacity.</summary>
    public required Vector3 TitleHalo { get; init; }

    public required float TitleHaloOpacity { get; init; }

    public required ulong Seed { get; init; }

    /// <summary>Evening: an indigo sky, a low orange sun on the right, stars.</summary>
    public static SplashPalette Dusk { get; } = new()
    {
        Sky =
        [
            (0.00f, Rgb(0x14, 0x10, 0x3A)),
            (0.35f, Rgb(0x4A, 0x23, 0x62)),
            (0.62f, Rgb(0xC2, 0x4E, 0x5E)),
            (0.80f, Rgb(0xF4, 0x9A, 0x5C)),
            (1.00f, Rgb(0xFF, 0xC8, 0x7A)),
        ],
        Sun = new Vector3(0.70f, 0.47f, 120),
        SunColor = Rgb(0xFF, 0xE2, 0xA8),
        GlowColor = Rgb(0xFF, 0x8A, 0x40),
        Ranges =
        [
            Rgb(0x8E, 0x4A, 0x72),
            Rgb(0x5C, 0x2C, 0x5A),
            Rgb(0x34, 0x18, 0x3E),
            Rgb(0x16, 0x0A, 0x1E),
        ],
        Haze = Rgb(0xE8, 0x86, 0x70),
        StarCount = 320,
        CloudCount = 9,
        CloudColor = Rgb(0xF0, 0x8C, 0x80),
        TitleTop = Rgb(0xFF, 0xF4, 0xDC),
        TitleBottom = Rgb(0xFF, 0xB8, 0x6A),
        TitleHalo = Rgb(0x0C, 0x04, 0x1C),
        TitleHaloOpacity = 0.75f,
        Seed = 0x5EED_D05C,
    };

    /// <summary>Morning: a pale blue sky over peach, a white sun rising on the left, pink clouds.</summary>
    public static SplashPalette Dawn { get; } = new()
    {
        Sky =
        [
            (0.00f, Rgb(0x3E, 0x6E, 0xB8)),
            (0.24f, Rgb(0x8C, 0xAE, 0xDC)),
            (0.42f, Rgb(0xF2, 0xC4, 0xC8)),
            (0.56f, Rgb(0xFF, 0xDC, 0xB0)),
            (1.00f, Rgb(0xFF, 0xEA, 0xC8)),
        ],
        Sun = new Vector3(0.27f, 0.43f, 95),
        SunColor = Rgb(0xFF, 0xFB, 0xEE),
        GlowColor = Rgb(0xFF, 0xD8, 0x9A),
        Ranges =
        [
            Rgb(0xA6, 0xB4, 0xD8),
            Rgb(0x78, 0x8C, 0xC0),
            Rgb(0x4C, 0x62, 0x98),
            Rgb(0x22, 0x34, 0x5C),
        ],
        Haze = Rgb(0xF6, 0xE2, 0xDA),
        StarCount = 0,
        CloudCount = 16,
        CloudColor = Rgb(0xFF, 0xE4, 0xEA),
        TitleTop = Rgb(0x1C, 0x2A, 0x5A),
        TitleBottom = Rgb(0x3A, 0x4C, 0x8C),
        TitleHalo = Rgb(0xFF, 0xFF, 0xFF),
        TitleHaloOpacity = 0.55f,
        Seed = 0x5EED_DA3E,
    };

    private static Vector3 Rgb(byte r, byte g, byte b) => new Vector3(r, g, b) / 255f;
}
