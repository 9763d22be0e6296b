/*
 * Checks a four-byte colour struct through its constructors, byte and float channel properties,
 * memory layout, text form, equality and hash. The channel order depends on where you look:
 * arguments and text run alpha, red, green, blue, while memory runs red, green, blue, alpha. The
 * float tests loop over a channel index that the helpers at the end of the class turn into a
 * property, counting in memory order. Each test builds its own colours, so the tests can run in
 * any order.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vellmark.Core.Tests;

public class ColorTests
{
    /// <summary>
    /// The constructor wraps out-of-range numbers instead of clamping them or throwing. 300 is
    /// 0x12C and leaves 0x2C, which is 44; -129 ends in 0x7F, which is 127; and -1 has all bits
    /// set, so it leaves 255.
    /// </summary>
    [Theory]
    [InlineData(256, -1, 300, 0, 0, 255, 44, 0)]
    [InlineData(-256, 511, -129, 1023, 0, 255, 127, 255)]
    [InlineData(int.MinValue, int.MaxValue, 128, -128, 0, 255, 128, 128)]
    public void IntConstructorKeepsTheLowEightBitsOfEachArgument(
        int a, int r, int g, int b, byte alpha, byte red, byte green, byte blue)
    {
        var color = new Color(a, r, g, b);

        Assert.Equal((alpha, red, green, blue), (color.Alpha, color.Red, color.Green, color.Blue));
    }

    [Fact]
    public void FromArgbAndTheByteConstructorTakeAlphaRedGreenBlue()
    {
        var fromArgb = Color.FromArgb(10, 20, 30, 40);
        // The casts are needed: plain int literals would pick the int constructor instead of the
        // byte one.
        var constructed = new Color((byte)10, (byte)20, (byte)30, (byte)40);

        Assert.True(fromArgb == constructed);
        Assert.Equal((10, 20, 30, 40), (fromArgb.Alpha, fromArgb.Red, fromArgb.Green, fromArgb.Blue));
        Assert.Equal("#0A141E28", fromArgb.ToString());
        Assert.Equal("#0A141E28", constructed.ToString());
    }

    [Fact]
    public void ChannelsLieInMemoryAsRedGreenBlueAlpha()
    {
        // Alpha is passed first but must come out as the last byte, so a struct laid out in
        // argument order fails here.
        var color = new Color(4, 1, 2, 3);

        var bytes = MemoryMarshal.AsBytes(new ReadOnlySpan<Color>(in color)).ToArray();

        Assert.Equal(4, Unsafe.SizeOf<Color>());
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, bytes);
    }

    [Fact]
    public void DefaultColorHasAllChannelsZero()
    {
        Color color = default;

        Assert.Equal((0, 0, 0, 0), (color.Alpha, color.Red, color.Green, color.Blue));
        Assert.Equal(0f, color.AlphaF);
    }

    /// <summary>
    /// Each row follows value times 255, cut toward zero, then the low eight bits. 0.5 gives 127.5
    /// and so 127; 1.5 gives 382, and 382 - 256 is 126; -0.1 gives -25, which wraps to 231. Values
    /// outside 0 to 1 therefore wrap unless the product leaves the int range.
    /// </summary>
    public static TheoryData<float, byte> UnitFloatWrites => new()
    {
        { 0f, 0 },
        { 0.5f, 127 },
        { 0.999f, 254 },
        { 1f, 255 },
        { 1.5f, 126 },
        { -0.1f, 231 },
        { -1f, 1 },
        { 2f, 254 },
        // Products beyond the 32-bit range saturate first: MaxValue keeps 255, MinValue keeps 0.
        { 1e10f, 255 },
        { -1e10f, 0 },
        { float.PositiveInfinity, 255 },
        { float.NegativeInfinity, 0 },
        { float.NaN, 0 },
    };

    [Theory]
    [MemberData(nameof(UnitFloatWrites))]
    public void UnitFloatWriteTruncatesAndKeepsTheLowEightBits(float value, byte expected)
    {
        for (var channel = 0; channel < 4; channel++)
        {
            Color color = default;
            SetUnit(ref color, channel, value);

            // The other three channels must stay zero, so a write that spills into a neighbour
            // fails as well.
            byte[] expectedChannels = [0, 0, 0, 0];
            expectedChannels[channel] = expected;
            Assert.Equal(expectedChannels, Channels(color));
        }
    }

    [Fact]
    public void AlphaFOfOneHalfGives127()
    {
        // The initializer runs after the constructor, so the 255 passed for alpha is overwritten.
        var color = new Color(255, 255, 255, 255) { AlphaF = 0.5f };

        Assert.Equal(127, color.Alpha);
    }

    [Fact]
    public void FloatConstructorConvertsAlphaRedGreenBlue()
    {
        var color = new Color(0.5f, 1.5f, -0.1f, 0.999f);

        Assert.Equal((127, 126, 231, 254), (color.Alpha, color.Red, color.Green, color.Blue));
    }

    [Fact]
    public void UnitFloatReadDividesBy255()
    {
        var color = new Color(0, 51, 255, 1);

        Assert.Equal(0f, color.AlphaF);
        Assert.Equal(0.2f, color.RedF);
        Assert.Equal(1f, color.GreenF);
        Assert.Equal(1f / 255f, color.BlueF);
    }

    [Fact]
    public void EveryChannelValueSurvivesAFloatRoundTrip()
    {
        for (var channel = 0; channel < 4; channel++)
        {
            for (var value = 0; value <= 255; value++)
            {
                Color color = default;
                // Writing truncates, so a product even slightly below the whole number would lose
                // one. The loop covers all 256 values in each channel to show that a read followed
                // by a write gives the same byte back.
                SetUnit(ref color, channel, value / 255f);
                var read = GetUnit(color, channel);

                Color written = default;
                SetUnit(ref written, channel, read);

                Assert.Equal((byte)value, Channels(written)[channel]);
            }
        }
    }

    [Theory]
    [InlineData(0, 0, 0, 0, "#00000000")]
    [InlineData(255, 255, 255, 255, "#FFFFFFFF")]
    [InlineData(255, 16, 32, 48, "#FF102030")]
    [InlineData(0xAB, 0xCD, 0xEF, 0x01, "#ABCDEF01")]
    public void TextFormIsHashThenAlphaRedGreenBlueInUppercaseHex(int a, int r, int g, int b, string expected)
    {
        var color = new Color(a, r, g, b);

        Assert.Equal(expected, color.ToString());
        Assert.Equal(expected, color.ARGB);
    }

    [Theory]
    [MemberData(nameof(CultureSwitch.ForeignCultures), MemberType = typeof(CultureSwitch))]
    public void TextFormIsTheSameInAnyCulture(string culture)
    {
        // 171 is 0xAB, so the text has letters as well as digits to get wrong.
        var color = new Color(255, 16, 171, 48);

        Assert.Equal("#FF10AB30", CultureSwitch.Run(culture, () => color.ToString()));
    }

    [Theory]
    [InlineData(1, 2, 3, 4, true)]
    [InlineData(0, 2, 3, 4, false)]
    [InlineData(1, 0, 3, 4, false)]
    [InlineData(1, 2, 0, 4, false)]
    [InlineData(1, 2, 3, 0, false)]
    public void EqualityComparesAllFourChannels(int a, int r, int g, int b, bool expected)
    {
        var left = new Color(1, 2, 3, 4);
        // Each false row changes one channel only, so leaving any channel out of the comparison
        // breaks a row.
        var right = new Color(a, r, g, b);

        Assert.Equal(expected, Color.Equal(left, right));
        Assert.Equal(expected, left == right);
        Assert.Equal(!expected, left != right);
        Assert.Equal(expected, left.Equals(right));
        // The cast makes the call go through Equals(object), which has to unbox and check the
        // type.
        Assert.Equal(expected, left.Equals((object)right));
    }

    [Fact]
    public void EqualsIsFalseForAnythingButAColor()
    {
        var color = new Color(4, 1, 2, 3);
        // An int with the very same four bytes as the colour shows that Equals looks at the type
        // and not only at the bits.
        var sameBytes = MemoryMarshal.Read<int>(MemoryMarshal.AsBytes(new ReadOnlySpan<Color>(in color)));

        Assert.False(color.Equals(sameBytes));
        Assert.False(color.Equals(null));
        Assert.False(color.Equals("#04010203"));
    }

    [Fact]
    public void HashIsTheChannelsExclusiveOrWithOneSeed()
    {
        // Each of the eight channel values is a different single bit, so the two hashes combine to
        // 15 ^ 240 = 255, and a channel missing from the hash would leave its bits clear.
        var first = new Color(1, 2, 4, 8);
        var second = new Color(16, 32, 64, 128);

        Assert.Equal(first.GetHashCode(), new Color(1, 2, 4, 8).GetHashCode());
        // The seed cancels out, leaving the channels alone.
        Assert.Equal((1 ^ 2 ^ 4 ^ 8) ^ (16 ^ 32 ^ 64 ^ 128), first.GetHashCode() ^ second.GetHashCode());
    }

    /// <summary>
    /// Index 0 is red and index 3 is alpha; SetUnit and GetUnit must keep the same numbering.
    /// </summary>
    private static byte[] Channels(Color color) => [color.Red, color.Green, color.Blue, color.Alpha];

    /// <summary>
    /// Color is a struct, so without ref the write would change only a copy.
    /// </summary>
    private static void SetUnit(ref Color color, int channel, float value)
    {
        switch (channel)
        {
            case 0: color.RedF = value; break;
            case 1: color.GreenF = value; break;
            case 2: color.BlueF = value; break;
            // Any index other than 0, 1 or 2 lands on alpha, so callers have to stop at 3.
            default: color.AlphaF = value; break;
        }
    }

    private static float GetUnit(Color color, int channel) => channel switch
    {
        0 => color.RedF,
        1 => color.GreenF,
        2 => color.BlueF,
        _ => color.AlphaF,
    };
}
