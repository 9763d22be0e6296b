/*
 * Checks a vector of three ints: its constants, constructors, memory layout, equality, hash and
 * text form. Most tests unpack the vector into a tuple or an array, so that a wrong component
 * shows up without relying on the type's own equality, which has its own tests. The text form is
 * checked in the current culture and then again under each foreign culture that CultureSwitch
 * offers.
 */
using System.Runtime.InteropServices;
using Vellmark.Math;

namespace Vellmark.Core.Tests;

public class IntVector3Tests
{
    [Fact]
    public void StaticValuesAndConstructors()
    {
        Assert.Equal((0, 0, 0), Components(IntVector3.Zero));
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), Components(IntVector3.Max));
        Assert.Equal((int.MinValue, int.MinValue, int.MinValue), Components(IntVector3.Min));
        Assert.Equal((0, 0, 0), Components(default));
        Assert.Equal((1, -2, 3), Components(new IntVector3(1, -2, 3)));
        Assert.True(IntVector3.Equal(new IntVector3(7), new IntVector3(7, 7, 7)));
    }

    [Fact]
    public void FieldsLieInMemoryAsXYZ()
    {
        var vector = new IntVector3(1, 2, 3);

        // The cast yields as many ints as fit in the struct, so padding or an extra field would
        // lengthen the array and fail too.
        Assert.Equal(new[] { 1, 2, 3 }, MemoryMarshal.Cast<IntVector3, int>(new ReadOnlySpan<IntVector3>(in vector)).ToArray());
    }

    [Theory]
    [InlineData(1, 2, 3, true)]
    [InlineData(0, 2, 3, false)]
    [InlineData(1, 0, 3, false)]
    [InlineData(1, 2, 0, false)]
    public void EqualityComparesAllThreeComponents(int x, int y, int z, bool expected)
    {
        var left = new IntVector3(1, 2, 3);
        var right = new IntVector3(x, y, z);

        Assert.Equal(expected, IntVector3.Equal(left, right));
        Assert.Equal(expected, left.Equals(right));
    }

    [Fact]
    public void EqualsIsFalseForAnythingButAnIntVector3()
    {
        var vector = new IntVector3(1, 2, 3);

        // The numbers are the same but the type is not, and Equals must not convert between them.
        Assert.False(vector.Equals(new Vector3(1, 2, 3)));
        Assert.False(vector.Equals(null));
        Assert.False(vector.Equals((1, 2, 3)));
    }

    [Fact]
    public void HashIsTheComponentsExclusiveOrWithOneSeed()
    {
        var first = new IntVector3(1, -2, 300);
        var second = new IntVector3(int.MaxValue, 5, int.MinValue);

        Assert.Equal(first.GetHashCode(), new IntVector3(1, -2, 300).GetHashCode());
        // The components give -301 and -6, and -301 ^ -6 is 297; comparing the two hashes with
        // each other keeps the seed out of the expected value.
        Assert.Equal((1 ^ -2 ^ 300) ^ (int.MaxValue ^ 5 ^ int.MinValue), first.GetHashCode() ^ second.GetHashCode());
    }

    public static TheoryData<IntVector3, string> TextForms => new()
    {
        { new IntVector3(1, -2, 3), "(1, -2, 3)" },
        { IntVector3.Zero, "(0, 0, 0)" },
        { IntVector3.Max, "(2147483647, 2147483647, 2147483647)" },
        { IntVector3.Min, "(-2147483648, -2147483648, -2147483648)" },
    };

    [Theory]
    [MemberData(nameof(TextForms))]
    public void TextFormIsParenthesisedWithCommaAndSpace(IntVector3 vector, string expected)
    {
        Assert.Equal(expected, vector.ToString());
        // The negative rows matter here, because sv-SE writes a different minus sign.
        foreach (var culture in CultureSwitch.ForeignCultureNames)
        {
            Assert.Equal(expected, CultureSwitch.Run(culture, () => vector.ToString()));
        }
    }

    /// <summary>
    /// Tuples compare component by component, and a failure prints all three values.
    /// </summary>
    private static (int, int, int) Components(IntVector3 vector) => (vector.X, vector.Y, vector.Z);
}
