using System.Globalization;
using System.Runtime.InteropServices;

namespace Vellmark.Core;

/// <summary>
/// An 8-bit-per-channel RGBA colour, stored as the bytes red, green, blue, alpha in that order.
/// Any combination of bytes is valid; nothing is validated or premultiplied.
/// </summary>
/// <remarks>
/// Float channel writes multiply by 255 in single precision, truncate toward zero and keep the
/// low 8 bits of the integer, so values outside 0 to 1 wrap (1.5 gives 126, -0.1 gives 231).
/// A product that is NaN gives 0; a product beyond the 32-bit signed range saturates to
/// <see cref="int.MinValue"/> or <see cref="int.MaxValue"/> first, which keeps 0 and 255
/// (so positive infinity gives 255 and negative infinity gives 0).
/// </remarks>
[StructLayout(LayoutKind.Sequential)]
public struct Color
{
    private static readonly int _hashSeed = Random.Shared.Next(int.MinValue, int.MaxValue);

    private byte R;
    private byte G;
    private byte B;
    private byte A;

    /// <summary>Creates a colour from the low 8 bits of each argument.</summary>
    public Color(int a, int r, int g, int b)
    {
        A = unchecked((byte)a);
        R = unchecked((byte)r);
        G = unchecked((byte)g);
        B = unchecked((byte)b);
    }

    /// <summary>Creates a colour from four channel bytes.</summary>
    public Color(byte a, byte r, byte g, byte b)
    {
        A = a;
        R = r;
        G = g;
        B = b;
    }

    /// <summary>
    /// Creates a colour from unit floats, each converted as the float channel properties do
    /// (see the type's remarks for out-of-range and NaN values).
    /// </summary>
    public Color(float a, float r, float g, float b)
    {
        A = ChannelFromUnit(a);
        R = ChannelFromUnit(r);
        G = ChannelFromUnit(g);
        B = ChannelFromUnit(b);
    }

    /// <summary>The red channel.</summary>
    public byte Red
    {
        readonly get => R;
        set => R = value;
    }

    /// <summary>The green channel.</summary>
    public byte Green
    {
        readonly get => G;
        set => G = value;
    }

    /// <summary>The blue channel.</summary>
    public byte Blue
    {
        readonly get => B;
        set => B = value;
    }

    /// <summary>The alpha channel.</summary>
    public byte Alpha
    {
        readonly get => A;
        set => A = value;
    }

    /// <summary>The red channel divided by 255; a write converts as the type's remarks say.</summary>
    public float RedF
    {
        readonly get => UnitFromChannel(R);
        set => R = ChannelFromUnit(value);
    }

    /// <summary>The green channel divided by 255; a write converts as the type's remarks say.</summary>
    public float GreenF
    {
        readonly get => UnitFromChannel(G);
        set => G = ChannelFromUnit(value);
    }

    /// <summary>The blue channel divided by 255; a write converts as the type's remarks say.</summary>
    public float BlueF
    {
        readonly get => UnitFromChannel(B);
        set => B = ChannelFromUnit(value);
    }

    /// <summary>The alpha channel divided by 255; a write converts as the type's remarks say.</summary>
    public float AlphaF
    {
        readonly get => UnitFromChannel(A);
        set => A = ChannelFromUnit(value);
    }

    /// <summary>The text form, the same as <see cref="ToString"/>.</summary>
    public readonly string ARGB => ToString();

    /// <summary>Returns the colour with the given alpha, red, green and blue channels.</summary>
    public static Color FromArgb(byte a, byte r, byte g, byte b) => new(a, r, g, b);

    /// <summary>True when all four channels are equal.</summary>
    public static bool Equal(Color left, Color right) =>
        left.R == right.R && left.G == right.G && left.B == right.B && left.A == right.A;

    /// <summary>True when all four channels are equal.</summary>
    public static bool operator ==(Color left, Color right) => Equal(left, right);

    /// <summary>True when any channel differs.</summary>
    public static bool operator !=(Color left, Color right) => !Equal(left, right);

    /// <summary>True only for a <see cref="Color"/> with the same four channels.</summary>
    public override readonly bool Equals(object? obj) => obj is Color other && Equal(this, other);

    /// <summary>
    /// The exclusive-or of the four channels and a seed fixed for this process; hash values are
    /// not stable from one run to the next.
    /// </summary>
    public override readonly int GetHashCode() => R ^ G ^ B ^ A ^ _hashSeed;

    /// <summary>"#" and the channels alpha, red, green, blue as two uppercase hex digits each.</summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}{3:X2}", A, R, G, B);

    private static float UnitFromChannel(byte channel) => channel / 255f;

    private static byte ChannelFromUnit(float value) =>
        unchecked((byte)SaturatingConversion.TruncateToInt32(value * 255f));
}
