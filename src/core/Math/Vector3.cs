using System.Globalization;
using System.Runtime.InteropServices;
using Vellmark.Core;

namespace Vellmark.Math;

/// <summary>
/// A vector of three 32-bit floats. All arithmetic is single precision, evaluated in the order
/// each member documents. There is no equality of its own: compare with
/// <see cref="EpsilonEqual"/>.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vector3
{
    /// <summary>(0, 0, 0).</summary>
    public static readonly Vector3 Zero = new(0f);

    /// <summary>(1, 1, 1).</summary>
    public static readonly Vector3 One = new(1f);

    /// <summary>(1, 0, 0).</summary>
    public static readonly Vector3 UnitX = new(1f, 0f, 0f);

    /// <summary>(0, 1, 0).</summary>
    public static readonly Vector3 UnitY = new(0f, 1f, 0f);

    /// <summary>(0, 0, 1).</summary>
    public static readonly Vector3 UnitZ = new(0f, 0f, 1f);

    /// <summary>
    /// NaN in every component, each the positive quiet NaN 0x7FC00000 (not
    /// <see cref="float.NaN"/>, whose bit pattern is 0xFFC00000).
    /// </summary>
    public static readonly Vector3 Invalid = new(BitConverter.Int32BitsToSingle(0x7FC00000));

    // The float nearest to 0.000001, bit pattern 0x358637BD.
    private const float Epsilon = 0.000001f;

    // π/2 and π as doubles; adding the quarter turn puts heading 0 on +Z.
    private const double QuarterTurn = 1.5707963267948966;
    private const double HalfTurn = 3.141592653589793;

    /// <summary>The X component.</summary>
    public float X;

    /// <summary>The Y component.</summary>
    public float Y;

    /// <summary>The Z component.</summary>
    public float Z;

    /// <summary>Creates a vector from its three components.</summary>
    public Vector3(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    /// <summary>Creates a vector with <paramref name="scalar"/> in all three components.</summary>
    public Vector3(float scalar)
        : this(scalar, scalar, scalar)
    {
    }

    /// <summary>The component-wise sum.</summary>
    public static Vector3 Add(Vector3 left, Vector3 right) =>
        new(left.X + right.X, left.Y + right.Y, left.Z + right.Z);

    /// <summary>The component-wise difference, <paramref name="left"/> minus <paramref name="right"/>.</summary>
    public static Vector3 Subtract(Vector3 left, Vector3 right) =>
        new(left.X - right.X, left.Y - right.Y, left.Z - right.Z);

    /// <summary>Each component times <paramref name="scalar"/>.</summary>
    public static Vector3 Multiply(Vector3 value, float scalar) =>
        new(value.X * scalar, value.Y * scalar, value.Z * scalar);

    /// <summary>The component-wise sum.</summary>
    public static Vector3 operator +(Vector3 left, Vector3 right) => Add(left, right);

    /// <summary>The component-wise difference, <paramref name="left"/> minus <paramref name="right"/>.</summary>
    public static Vector3 operator -(Vector3 left, Vector3 right) => Subtract(left, right);

    /// <summary>Each component times <paramref name="scalar"/>.</summary>
    public static Vector3 operator *(Vector3 value, float scalar) => Multiply(value, scalar);

    /// <summary>Each component times <paramref name="scalar"/>.</summary>
    public static Vector3 operator *(float scalar, Vector3 value) => Multiply(value, scalar);

    /// <summary>The value unchanged.</summary>
    public static Vector3 operator +(Vector3 value) => value;

    /// <summary>Each component negated.</summary>
    public static Vector3 operator -(Vector3 value) => new(-value.X, -value.Y, -value.Z);

    /// <summary>The cross product (ly·rz − lz·ry, lz·rx − lx·rz, lx·ry − ly·rx).</summary>
    public static Vector3 Cross(Vector3 left, Vector3 right) =>
        new(
            (left.Y * right.Z) - (left.Z * right.Y),
            (left.Z * right.X) - (left.X * right.Z),
            (left.X * right.Y) - (left.Y * right.X));

    /// <summary>The dot product lx·rx + ly·ry + lz·rz, summed left to right.</summary>
    public static float Dot(Vector3 left, Vector3 right) =>
        (left.X * right.X) + (left.Y * right.Y) + (left.Z * right.Z);

    /// <summary>
    /// Per component <paramref name="v0"/> + (<paramref name="v1"/> − <paramref name="v0"/>)·<paramref name="t"/>;
    /// <paramref name="t"/> is not clamped, so values outside 0 to 1 extrapolate.
    /// </summary>
    public static Vector3 Lerp(Vector3 v0, Vector3 v1, float t) =>
        new(
            v0.X + ((v1.X - v0.X) * t),
            v0.Y + ((v1.Y - v0.Y) * t),
            v0.Z + ((v1.Z - v0.Z) * t));

    /// <summary>
    /// True when every component differs by at most the float nearest to 0.000001. A NaN in any
    /// component makes it false, so <see cref="Invalid"/> is not epsilon-equal to itself.
    /// </summary>
    public static bool EpsilonEqual(Vector3 left, Vector3 right) =>
        MathF.Abs(left.X - right.X) <= Epsilon
        && MathF.Abs(left.Y - right.Y) <= Epsilon
        && MathF.Abs(left.Z - right.Z) <= Epsilon;

    /// <summary>
    /// The heading from <paramref name="origin"/> to <paramref name="destination"/> in degrees,
    /// ignoring Y: 0 towards +Z, 90 towards +X, 180 towards −Z, −90 towards −X; results lie from
    /// −90 to 270, and equal points give 90. The differences are single precision, the rest double:
    /// the arc tangent of (−dz, dx) plus a quarter turn, in degrees. Towards −X the sign of a zero Z
    /// difference decides the end of the range: +0 (any two equal Z values) gives −90, −0 gives 270.
    /// </summary>
    public static float RotationToFacing(Vector3 origin, Vector3 destination)
    {
        var dx = destination.X - origin.X;
        var dz = destination.Z - origin.Z;
        var theta = System.Math.Atan2(-dz, dx);
        return (float)((theta + QuarterTurn) * 180.0 / HalfTurn);
    }

    /// <summary>
    /// Parses three comma-separated floats, such as "1,0.5,-2.25", in the invariant culture with
    /// <see cref="NumberStyles.Float"/> (optional sign, fraction and exponent, white space around
    /// each number). Parts after the third are ignored. On failure <paramref name="result"/> keeps
    /// the components parsed before the first bad part and 0 from there on.
    /// </summary>
    /// <remarks>
    /// The parenthesised text of <see cref="ToString"/> is not accepted. Beyond decimal numbers
    /// the invariant symbols "NaN", "Infinity" and "-Infinity" parse, and a number too large for a
    /// float parses as an infinity of its sign.
    /// </remarks>
    public static bool TryParse(string? input, out Vector3 result)
    {
        result = Zero;
        if (string.IsNullOrEmpty(input))
        {
            return false;
        }

        var parts = input.Split(',');
        if (parts.Length < 3)
        {
            return false;
        }

        if (!TryParseComponent(parts[0], out result.X))
        {
            return false;
        }

        if (!TryParseComponent(parts[1], out result.Y))
        {
            return false;
        }

        return TryParseComponent(parts[2], out result.Z);
    }

    /// <summary>
    /// Per component: 0 (either sign) gives +0, anything else 1 divided by the component.
    /// </summary>
    public readonly Vector3 Reciprocal() => new(ReciprocalOf(X), ReciprocalOf(Y), ReciprocalOf(Z));

    /// <summary>
    /// Each component truncated toward zero (2.9 gives 2, −2.9 gives −2). NaN gives 0; values
    /// below the 32-bit signed range, negative infinity included, give <see cref="int.MinValue"/>;
    /// values above it, positive infinity included, give <see cref="int.MaxValue"/>.
    /// </summary>
    public readonly IntVector3 ToIntVector() =>
        new(
            SaturatingConversion.TruncateToInt32(X),
            SaturatingConversion.TruncateToInt32(Y),
            SaturatingConversion.TruncateToInt32(Z));

    /// <summary>X·X + Y·Y + Z·Z, summed left to right.</summary>
    public readonly float LengthSquared() => (X * X) + (Y * Y) + (Z * Z);

    /// <summary>The single-precision square root of <see cref="LengthSquared"/>.</summary>
    public readonly float Length() => MathF.Sqrt(LengthSquared());

    /// <summary>(other.X − X)² + (other.Y − Y)² + (other.Z − Z)², summed left to right.</summary>
    public readonly float DistanceSquared(Vector3 other)
    {
        var dx = other.X - X;
        var dy = other.Y - Y;
        var dz = other.Z - Z;
        return (dx * dx) + (dy * dy) + (dz * dz);
    }

    /// <summary>The <see cref="Length"/> of this vector minus <paramref name="other"/>.</summary>
    public readonly float Distance(Vector3 other) => (this - other).Length();

    /// <summary>
    /// This vector times 1 ÷ <see cref="Length"/>. The zero vector gives NaN in every component;
    /// no check is made.
    /// </summary>
    public readonly Vector3 Normalized()
    {
        var scale = 1f / Length();
        return new(X * scale, Y * scale, Z * scale);
    }

    /// <summary>
    /// True when <see cref="DistanceSquared"/> to <paramref name="other"/> is at most
    /// <paramref name="range"/>·<paramref name="range"/>: the boundary is in range and the sign of
    /// <paramref name="range"/> does not matter.
    /// </summary>
    public readonly bool InRangeOf(Vector3 other, float range) => DistanceSquared(other) <= range * range;

    /// <summary>
    /// The text "(X,Y,Z)" without spaces, each component in the invariant culture with the
    /// general format and at most 7 significant digits ("G7"), for example "(1,0.5,-2.25)".
    /// Large and small magnitudes use the exponent form ("1.234568E+07"), negative zero prints
    /// as "-0", and NaN and the infinities print as "NaN", "Infinity" and "-Infinity".
    /// </summary>
    public override readonly string ToString() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "({0},{1},{2})",
            X.ToString("G7", CultureInfo.InvariantCulture),
            Y.ToString("G7", CultureInfo.InvariantCulture),
            Z.ToString("G7", CultureInfo.InvariantCulture));

    private static float ReciprocalOf(float component) => component == 0f ? 0f : 1f / component;

    private static bool TryParseComponent(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
