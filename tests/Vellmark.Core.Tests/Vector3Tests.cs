/*
 * Checks a vector of three floats: arithmetic, products and distances, tolerance comparison,
 * headings, text, parsing and conversion to IntVector3. Expected values are mostly compared
 * exactly, so the tests pin down rounding, signs and the handling of NaN and infinity as well as
 * the formulas. Components turns a vector into a tuple for comparison by value, and Bits exposes
 * the raw patterns where value comparison is too lenient. Tests that depend on culture run their
 * code through CultureSwitch, which restores the previous culture afterwards.
 */
using System.Runtime.InteropServices;
using Vellmark.Math;

namespace Vellmark.Core.Tests;

public class Vector3Tests
{
    /// <summary>
    /// The sign bit is clear here, while float.NaN in .NET has it set, so the two differ in their
    /// bits although both are NaN.
    /// </summary>
    private const int QuietNaNBits = 0x7FC00000;
    /// <summary>
    /// Kept as an integer so that adding one gives the next larger float.
    /// </summary>
    private const int EpsilonBits = 0x358637BD;

    [Fact]
    public void StaticValues()
    {
        Assert.Equal((0f, 0f, 0f), Components(Vector3.Zero));
        Assert.Equal((1f, 1f, 1f), Components(Vector3.One));
        Assert.Equal((1f, 0f, 0f), Components(Vector3.UnitX));
        Assert.Equal((0f, 1f, 0f), Components(Vector3.UnitY));
        Assert.Equal((0f, 0f, 1f), Components(Vector3.UnitZ));
        Assert.Equal((0f, 0f, 0f), Components(default));
        Assert.Equal((2.5f, 2.5f, 2.5f), Components(new Vector3(2.5f)));
        // Value comparison accepts any NaN for any other, so only the bits show which one Invalid
        // holds.
        Assert.Equal(
            new[] { QuietNaNBits, QuietNaNBits, QuietNaNBits },
            Bits(Vector3.Invalid));
    }

    [Fact]
    public void FieldsLieInMemoryAsXYZ()
    {
        var vector = new Vector3(1, 2, 3);

        Assert.Equal(new[] { 1f, 2f, 3f }, MemoryMarshal.Cast<Vector3, float>(new ReadOnlySpan<Vector3>(in vector)).ToArray());
    }

    [Fact]
    public void ArithmeticOperatorsMatchTheNamedOperations()
    {
        var left = new Vector3(1, 2, 3);
        // All operands and results are exact in binary, so no tolerance is needed.
        var right = new Vector3(0.5f, -4, 10);

        Assert.Equal((1.5f, -2f, 13f), Components(Vector3.Add(left, right)));
        Assert.Equal((1.5f, -2f, 13f), Components(left + right));
        Assert.Equal((0.5f, 6f, -7f), Components(Vector3.Subtract(left, right)));
        Assert.Equal((0.5f, 6f, -7f), Components(left - right));
        Assert.Equal((-2f, -4f, -6f), Components(Vector3.Multiply(left, -2)));
        Assert.Equal((-2f, -4f, -6f), Components(left * -2));
        Assert.Equal((-2f, -4f, -6f), Components(-2 * left));
        Assert.Equal((1f, 2f, 3f), Components(+left));
        Assert.Equal((-0.5f, 4f, -10f), Components(-right));
    }

    [Fact]
    public void ArithmeticRoundsEveryStepToSinglePrecision()
    {
        // 2^24 + 1 is not a float: each partial sum drops the 1, where double intermediates
        // would keep both and end on 2^24 + 2.
        const float TwoToThe24 = 16777216f;

        Assert.Equal(TwoToThe24, Vector3.Dot(new Vector3(TwoToThe24, 1, 1), Vector3.One));
        // 4096 squared is 2^24, so the two added ones are lost here just as in the dot product.
        Assert.Equal(TwoToThe24, new Vector3(4096, 1, 1).LengthSquared());
        Assert.Equal(TwoToThe24, Vector3.Zero.DistanceSquared(new Vector3(4096, 1, 1)));
        // -1 + (2^24 - (-1))·1: the difference rounds to 2^24 before the sum.
        Assert.Equal(TwoToThe24 - 1, Vector3.Lerp(new Vector3(-1), new Vector3(TwoToThe24), 1).X);
    }

    [Fact]
    public void ReciprocalKeepsZeroAsPositiveZero()
    {
        // A zero component stays 0 instead of becoming infinity, while the others are inverted: 1
        // / -4 is -0.25.
        Vector3 reciprocal = new Vector3(0, 2, -4).Reciprocal();
        Vector3 ofNegativeZero = new Vector3(-0f, 0.5f, -0f).Reciprocal();

        Assert.Equal((0f, 0.5f, -0.25f), Components(reciprocal));
        // -0 and 0 compare equal as floats, so the lost sign can only be seen in the bits.
        Assert.Equal(new[] { 0, BitConverter.SingleToInt32Bits(2f), 0 }, Bits(ofNegativeZero));
    }

    /// <summary>
    /// The first two rows swap the operands, which flips the sign of the result. In the last row X
    /// is 2·6 - 3·5 = -3, Y is 3·4 - 1·6 = 6 and Z is 1·5 - 2·4 = -3.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> CrossProducts => new()
    {
        { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ },
        { Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ },
        { Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX },
        { Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY },
        { new Vector3(1, 2, 3), new Vector3(4, 5, 6), new Vector3(-3, 6, -3) },
    };

    [Theory]
    [MemberData(nameof(CrossProducts))]
    public void CrossProduct(Vector3 left, Vector3 right, Vector3 expected)
    {
        Assert.Equal(Components(expected), Components(Vector3.Cross(left, right)));
    }

    [Fact]
    public void DotLengthsAndDistances()
    {
        var vector = new Vector3(3, 4, 12);
        var origin = new Vector3(1, -1, 2);
        // The target lies (3, 4, 12) away from the origin, the same vector as above, so both
        // routes give 9 + 16 + 144 = 169 and a length of 13.
        var target = new Vector3(4, 3, 14);

        Assert.Equal(32f, Vector3.Dot(new Vector3(1, 2, 3), new Vector3(4, 5, 6)));
        Assert.Equal(169f, vector.LengthSquared());
        Assert.Equal(13f, vector.Length());
        Assert.Equal(169f, origin.DistanceSquared(target));
        Assert.Equal(13f, origin.Distance(target));
        Assert.Equal(13f, target.Distance(origin));
    }

    [Fact]
    public void NormalizedScalesToUnitLength()
    {
        Vector3 normalized = new Vector3(3, 0, 4).Normalized();

        // The length is 5, but 0.6 and 0.8 have no exact float form, so these two are compared to
        // six decimals.
        Assert.Equal(0.6f, normalized.X, 6);
        Assert.Equal(0f, normalized.Y);
        Assert.Equal(0.8f, normalized.Z, 6);
        Assert.True(Vector3.EpsilonEqual(new Vector3(0.6f, 0, 0.8f), normalized));
    }

    [Fact]
    public void NormalizedOfZeroIsNaNEverywhere()
    {
        // A zero vector has no direction, and the result is NaN rather than zero or an exception.
        // Code that may pass a zero vector has to check for it first.
        Vector3 normalized = Vector3.Zero.Normalized();

        Assert.True(float.IsNaN(normalized.X) && float.IsNaN(normalized.Y) && float.IsNaN(normalized.Z));
    }

    /// <summary>
    /// Each row is start + (end - start)·t with a difference of (2, 4, 8). At t = 2 that gives (1 +
    /// 4, 2 + 8, 3 + 16) = (5, 10, 19), and at t = -1 it gives (-1, -2, -5).
    /// </summary>
    public static TheoryData<float, Vector3> Lerps => new()
    {
        { 0f, new Vector3(1, 2, 3) },
        { 0.5f, new Vector3(2, 4, 7) },
        { 1f, new Vector3(3, 6, 11) },
        { 2f, new Vector3(5, 10, 19) },
        { -1f, new Vector3(-1, -2, -5) },
    };

    [Theory]
    [MemberData(nameof(Lerps))]
    public void LerpDoesNotClampT(float t, Vector3 expected)
    {
        var result = Vector3.Lerp(new Vector3(1, 2, 3), new Vector3(3, 6, 11), t);

        Assert.Equal(Components(expected), Components(result));
    }

    [Fact]
    public void LerpFromZeroToOneAtTwoExtrapolates()
    {
        Assert.Equal((2f, 2f, 2f), Components(Vector3.Lerp(Vector3.Zero, Vector3.One, 2)));
    }

    /// <summary>
    /// The rows vary one component at a time and use both signs, so a component left out or a
    /// missing absolute value shows up. A NaN difference counts as unequal.
    /// </summary>
    public static TheoryData<Vector3, bool> EpsilonCases => new()
    {
        { new Vector3(0.000001f, 0, 0), true },
        { new Vector3(0.000002f, 0, 0), false },
        { new Vector3(0, -0.000001f, 0), true },
        { new Vector3(0, 0, 0.000002f), false },
        { new Vector3(0, -0.000002f, 0), false },
        // The tolerance is exactly the float 0x358637BD, and one step above it is outside.
        { new Vector3(0, 0, BitConverter.Int32BitsToSingle(EpsilonBits)), true },
        { new Vector3(0, 0, BitConverter.Int32BitsToSingle(EpsilonBits + 1)), false },
        { new Vector3(float.NaN, 0, 0), false },
        { new Vector3(0, 0, float.NaN), false },
    };

    [Theory]
    [MemberData(nameof(EpsilonCases))]
    public void EpsilonEqualAllowsOneMillionthPerComponent(Vector3 other, bool expected)
    {
        Assert.Equal(expected, Vector3.EpsilonEqual(Vector3.Zero, other));
        Assert.Equal(expected, Vector3.EpsilonEqual(other, Vector3.Zero));
    }

    [Fact]
    public void InvalidIsNotEpsilonEqualToItself()
    {
        // Because of this, EpsilonEqual cannot be used to find out whether a vector is Invalid.
        Assert.False(Vector3.EpsilonEqual(Vector3.Invalid, Vector3.Invalid));
    }

    /// <summary>
    /// The two points are exactly 2 apart along Y. A range of -2 passes just as 2 does, as it would
    /// when squares are compared: 4 against 4, while 1.999 squared is below 4.
    /// </summary>
    [Theory]
    [InlineData(2f, true)]
    [InlineData(-2f, true)]
    [InlineData(2.5f, true)]
    [InlineData(1.999f, false)]
    [InlineData(-1.999f, false)]
    [InlineData(0f, false)]
    public void InRangeOfCountsTheBoundaryAndIgnoresTheSign(float range, bool expected)
    {
        var origin = new Vector3(1, 1, 1);

        Assert.Equal(expected, origin.InRangeOf(new Vector3(1, 3, 1), range));
        Assert.Equal(expected, new Vector3(1, 3, 1).InRangeOf(origin, range));
    }

    [Fact]
    public void InRangeOfWithZeroRangeHoldsOnlyForTheSamePoint()
    {
        // Distance 0 is not greater than range 0, so the inclusive boundary still holds for
        // identical points.
        Assert.True(new Vector3(5, 6, 7).InRangeOf(new Vector3(5, 6, 7), 0));
    }

    /// <summary>
    /// The rows fit 90 minus atan2(dz, dx) in degrees. For (-1, 0, 1) the arc tangent is 135,
    /// giving -45; for (-1, 0, -1) it is -135, giving 225. Results thus run from -90 to 270 and are
    /// not brought into 0 to 360. Height is ignored, and identical points give 90 because atan2(0,
    /// 0) is 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Headings => new()
    {
        { Vector3.Zero, new Vector3(0, 5, 1), 0f },
        { Vector3.Zero, new Vector3(-1, 0, 1), -45f },
        { Vector3.Zero, new Vector3(-1, 0, -1), 225f },
        { Vector3.Zero, Vector3.UnitX, 90f },
        { Vector3.Zero, -Vector3.UnitZ, 180f },
        { Vector3.Zero, new Vector3(1, 0, 1), 45f },
        { Vector3.Zero, new Vector3(-1, 0, 0), -90f },
        // A Z difference of -0 flips the arc tangent to the other end of its range.
        { Vector3.Zero, new Vector3(-1, 0, -0f), 270f },
        { new Vector3(5, 0, 3), new Vector3(4, 0, 3), -90f },
        { Vector3.Zero, Vector3.Zero, 90f },
        { new Vector3(2, 7, 3), new Vector3(2, -9, 3), 90f },
        { new Vector3(10, 0, 10), new Vector3(11, 100, 11), 45f },
        { new Vector3(10, 0, 10), new Vector3(9, 0, 9), 225f },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void RotationToFacingIsDegreesClockwiseFromPlusZ(Vector3 origin, Vector3 destination, float expected)
    {
        Assert.Equal(expected, Vector3.RotationToFacing(origin, destination));
    }

    [Fact]
    public void RotationToFacingIsComputedInDoublePrecision()
    {
        // The same formula in float arithmetic gives 18.434954.
        Assert.Equal(18.434948f, Vector3.RotationToFacing(Vector3.Zero, new Vector3(1, 0, 3)));
    }

    /// <summary>
    /// Seven digits are kept: 1234567 prints in full, while 12345678 is rounded and switches to an
    /// exponent, 1.234568E+07. Larger values therefore lose digits in text. The sign of -0 is kept.
    /// </summary>
    public static TheoryData<Vector3, string> TextForms => new()
    {
        { new Vector3(1, 0.5f, -2.25f), "(1,0.5,-2.25)" },
        { Vector3.Zero, "(0,0,0)" },
        { new Vector3(1f / 3f, 0.1f, 1234567f), "(0.3333333,0.1,1234567)" },
        { new Vector3(12345678f, 0.0000001f, -1e20f), "(1.234568E+07,1E-07,-1E+20)" },
        { Vector3.Invalid, "(NaN,NaN,NaN)" },
        { new Vector3(float.PositiveInfinity, float.NegativeInfinity, -0f), "(Infinity,-Infinity,-0)" },
    };

    [Theory]
    [MemberData(nameof(TextForms))]
    public void TextFormHasAtMostSevenSignificantDigitsAndNoSpaces(Vector3 vector, string expected)
    {
        Assert.Equal(expected, vector.ToString());
        // A decimal comma would be mistaken for the separator between components, and fr-FR would
        // also change the infinities.
        foreach (var culture in CultureSwitch.ForeignCultureNames)
        {
            Assert.Equal(expected, CultureSwitch.Run(culture, () => vector.ToString()));
        }
    }

    /// <summary>
    /// On failure the result holds the components read before the bad one and zero for the rest:
    /// "1,x,3" leaves (1, 0, 0). With fewer than three fields nothing is kept, so "1,2" leaves zero
    /// although both numbers are readable. Fields after the third are ignored even when they are
    /// not numbers. Parentheses are refused, so the output of ToString does not parse as it stands.
    /// </summary>
    public static TheoryData<string?, bool, Vector3> Parses => new()
    {
        { "1,2,3", true, new Vector3(1, 2, 3) },
        { "1,2,3,4", true, new Vector3(1, 2, 3) },
        { "1,2,3,x", true, new Vector3(1, 2, 3) },
        { "1,0.5,-2.25", true, new Vector3(1, 0.5f, -2.25f) },
        { " 1 , 2 , 3 ", true, new Vector3(1, 2, 3) },
        { "+1e2,-2.5E-1,.5", true, new Vector3(100, -0.25f, 0.5f) },
        { "1,2", false, Vector3.Zero },
        { "1,x,3", false, new Vector3(1, 0, 0) },
        { "1,2,x", false, new Vector3(1, 2, 0) },
        { "x,2,3", false, Vector3.Zero },
        { "1,,3", false, new Vector3(1, 0, 0) },
        { "1;2;3", false, Vector3.Zero },
        { "1,2.5.1,3", false, new Vector3(1, 0, 0) },
        { "(1,0.5,-2.25)", false, Vector3.Zero },
        { "", false, Vector3.Zero },
        { null, false, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Parses))]
    public void TryParseReadsThreeCommaSeparatedFloats(string? input, bool expected, Vector3 expectedResult)
    {
        var parsed = Vector3.TryParse(input, out Vector3 result);

        Assert.Equal(expected, parsed);
        // The result is compared for failed parses too, so the partly filled vector is part of the
        // tested behaviour.
        Assert.Equal(Components(expectedResult), Components(result));
    }

    [Theory]
    [MemberData(nameof(CultureSwitch.ForeignCultures), MemberType = typeof(CultureSwitch))]
    public void TryParseUsesTheInvariantDecimalPointInAnyCulture(string culture)
    {
        (bool Parsed, Vector3 Result) outcome = CultureSwitch.Run(culture, () =>
        {
            // In these cultures the comma is also the decimal mark, so a parser using the current
            // culture could not read the dots as intended.
            var parsed = Vector3.TryParse("1.5,-0.25,1e3", out Vector3 result);
            return (parsed, result);
        });

        Assert.True(outcome.Parsed);
        Assert.Equal((1.5f, -0.25f, 1000f), Components(outcome.Result));
    }

    [Fact]
    public void TryParseReadsBackTheBareTextForm()
    {
        // Each value has at most seven significant digits, so the text loses nothing. 12345678
        // would not survive: it prints as 1.234568E+07 and reads back as 12345680.
        var vector = new Vector3(0.3333333f, -1.234568E+07f, 1E-07f);
        var text = vector.ToString();

        // The slice drops the parentheses, which TryParse does not accept.
        Assert.True(Vector3.TryParse(text[1..^1], out Vector3 parsed));
        Assert.Equal(Components(vector), Components(parsed));
    }

    [Fact]
    public void TryParseOfTooLargeNumbersGivesInfinities()
    {
        // Overflow and NaN count as successful parses, so a true result does not mean that the
        // components are finite.
        Assert.True(Vector3.TryParse("1e39,-1e39,NaN", out Vector3 result));
        Assert.Equal(float.PositiveInfinity, result.X);
        Assert.Equal(float.NegativeInfinity, result.Y);
        Assert.True(float.IsNaN(result.Z));
    }

    /// <summary>
    /// 2147483520 is the largest float below 2^31 and converts exactly; the next float, 2147483648,
    /// no longer fits and becomes int.MaxValue. On the negative side -2^31 itself still fits. NaN
    /// becomes 0.
    /// </summary>
    public static TheoryData<float, int> IntConversions => new()
    {
        { 2.9f, 2 },
        { -2.9f, -2 },
        { 0.999f, 0 },
        { -0f, 0 },
        { 2147483520f, 2147483520 },
        { -2147483648f, int.MinValue },
        { 2147483648f, int.MaxValue },
        { -2147483904f, int.MinValue },
        { 3e9f, int.MaxValue },
        { -3e9f, int.MinValue },
        { float.MaxValue, int.MaxValue },
        { float.PositiveInfinity, int.MaxValue },
        { float.NegativeInfinity, int.MinValue },
        { float.NaN, 0 },
    };

    [Theory]
    [MemberData(nameof(IntConversions))]
    public void ToIntVectorTruncatesTowardZeroAndSaturates(float component, int expected)
    {
        IntVector3 result = new Vector3(component).ToIntVector();

        // The vector's text is passed as the message, because a bare True assertion would not show
        // the wrong value.
        Assert.True(IntVector3.Equal(new IntVector3(expected), result), result.ToString());
    }

    [Fact]
    public void ToIntVectorConvertsEachComponentInPlace()
    {
        // Three different values reveal swapped components, which the rows above cannot, since
        // they fill all three with one number.
        IntVector3 result = new Vector3(2.9f, -2.9f, 7.5f).ToIntVector();

        Assert.Equal((2, -2, 7), (result.X, result.Y, result.Z));
    }

    [Fact]
    public void ToIntVectorOfInvalidIsZero()
    {
        // After conversion an invalid vector looks just like the origin, so validity has to be
        // checked before converting.
        Assert.True(IntVector3.Equal(IntVector3.Zero, Vector3.Invalid.ToIntVector()));
    }

    /// <summary>
    /// Compared as tuples, NaN equals NaN and -0 equals 0; use Bits where either difference
    /// matters.
    /// </summary>
    private static (float, float, float) Components(Vector3 vector) => (vector.X, vector.Y, vector.Z);

    private static int[] Bits(Vector3 vector) =>
        [BitConverter.SingleToInt32Bits(vector.X), BitConverter.SingleToInt32Bits(vector.Y), BitConverter.SingleToInt32Bits(vector.Z)];
}
