namespace Vellmark.Engine.Graphics;

/// <summary>A drawing colour: red, green, blue and opacity, 0 to 255 each.</summary>
public readonly record struct Color4(byte R, byte G, byte B, byte A)
{
    /// <summary>Opaque white; as a tint it leaves a texture as it is.</summary>
    public static Color4 White { get; } = new(255, 255, 255, 255);

    /// <summary>Opaque black.</summary>
    public static Color4 Black { get; } = new(0, 0, 0, 255);

    /// <summary>Fully transparent black.</summary>
    public static Color4 Transparent { get; } = new(0, 0, 0, 0);
}
