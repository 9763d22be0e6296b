using Vellmark.Core;
using Vellmark.Engine.Graphics;

namespace SampleGame.Services;

/// <summary>The game's colours, kept as the library's colour values and turned into draw colours.</summary>
public static class Palette
{
    /// <summary>Score and headline text.</summary>
    public static readonly Color Gold = new(255, 255, 214, 90);

    /// <summary>Secondary text.</summary>
    public static readonly Color Mist = new(255, 190, 210, 235);

    /// <summary>Warnings and the hit flash.</summary>
    public static readonly Color Alarm = new(255, 255, 70, 70);

    /// <summary>Behind the HUD: the night sky, dark enough that text stays readable over the falling items.</summary>
    public static readonly Color Night = new(255, 10, 12, 28);

    /// <summary>The colour for drawing, with its alpha scaled by <paramref name="opacity"/>.</summary>
    public static Color4 ToDraw(Color color, float opacity = 1f) =>
        new(color.Red, color.Green, color.Blue, (byte)Math.Clamp(color.Alpha * opacity, 0f, 255f));
}
