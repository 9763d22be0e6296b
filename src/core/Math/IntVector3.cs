using System.Globalization;
using System.Runtime.InteropServices;

namespace Vellmark.Math;

/// <summary>A vector of three 32-bit signed integers, compared by value.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct IntVector3
{
    /// <summary>(0, 0, 0).</summary>
    public static readonly IntVector3 Zero = new(0);

    /// <summary>The largest 32-bit signed value in every component.</summary>
    public static readonly IntVector3 Max = new(int.MaxValue);

    /// <summary>The smallest 32-bit signed value in every component.</summary>
    public static readonly IntVector3 Min = new(int.MinValue);

    private static readonly int _hashSeed = Random.Shared.Next(int.MinValue, int.MaxValue);

    /// <summary>The X component.</summary>
    public int X;

    /// <summary>The Y component.</summary>
    public int Y;

    /// <summary>The Z component.</summary>
    public int Z;

    /// <summary>Creates a vector from its three components.</summary>
    public IntVector3(int x, int y, int z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    /// <summary>Creates a vector with <paramref name="scalar"/> in all three components.</summary>
    public IntVector3(int scalar)
        : this(scalar, scalar, scalar)
    {
    }

    /// <summary>True when X, Y and Z are all equal.</summary>
    public static bool Equal(IntVector3 left, IntVector3 right) =>
        left.X == right.X && left.Y == right.Y && left.Z == right.Z;

    /// <summary>True only for an <see cref="IntVector3"/> with the same components.</summary>
    public override readonly bool Equals(object? obj) => obj is IntVector3 other && Equal(this, other);

    /// <summary>
    /// The exclusive-or of X, Y, Z and a seed fixed for this process; hash values are not
    /// stable from one run to the next.
    /// </summary>
    public override readonly int GetHashCode() => X ^ Y ^ Z ^ _hashSeed;

    /// <summary>The text "(X, Y, Z)" with plain decimal integers, the same in every culture.</summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", X, Y, Z);
}
