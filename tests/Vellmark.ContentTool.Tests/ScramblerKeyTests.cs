/*
 * Checks how the six-byte key is parsed, where it is read from and how Apply uses it on an image.
 * The tool and the start-up layer must hold the same key, because an image scrambled with one is
 * unscrambled with the other.
 */
namespace Vellmark.ContentTool.Tests;

public sealed class ScramblerKeyTests
{
    [Fact]
    public void The_tool_compiles_in_the_same_key_as_the_start_up_layer()
    {
        var startUp = ScramblerKey.FromAssembly(typeof(HotUpdateLoadDll).Assembly);
        Assert.Equal(startUp.ToArray(), ScramblerKey.Compiled.ToArray());
    }

    /// <summary>
    /// The 0x prefix is optional, either case works and spaces around a byte are ignored. Digits
    /// without a prefix are still read as hexadecimal.
    /// </summary>
    [Theory]
    [InlineData("0x5A,0xC3,0x19,0x7E,0xB2,0x44", new byte[] { 0x5A, 0xC3, 0x19, 0x7E, 0xB2, 0x44 })]
    [InlineData(" 5a , C3,0X19,7e,b2,44 ", new byte[] { 0x5A, 0xC3, 0x19, 0x7E, 0xB2, 0x44 })]
    [InlineData("0,1,2,3,4,FF", new byte[] { 0, 1, 2, 3, 4, 0xFF })]
    public void Parses_six_hexadecimal_bytes(string text, byte[] expected) =>
        Assert.Equal(expected, ScramblerKey.Parse(text).ToArray());

    /// <summary>
    /// Positions in the messages count from 1, and 0x144 is refused because it exceeds one byte.
    /// </summary>
    [Theory]
    [InlineData("", "must hold 6 bytes, found 1.")]
    [InlineData("0x5A,0xC3,0x19,0x7E,0xB2", "must hold 6 bytes, found 5.")]
    [InlineData("0x5A,0xC3,0x19,0x7E,0xB2,0x44,0x00", "must hold 6 bytes, found 7.")]
    [InlineData("0x5A,0xC3,0x19,0x7E,0xB2,0x144", "byte 6 is not a hexadecimal byte.")]
    [InlineData("0x5A,,0x19,0x7E,0xB2,0x44", "byte 2 is not a hexadecimal byte.")]
    [InlineData("0x5A,0xG3,0x19,0x7E,0xB2,0x44", "byte 2 is not a hexadecimal byte.")]
    public void Refuses_malformed_keys(string text, string expected)
    {
        var failure = Assert.Throws<InvalidOperationException>(() => ScramblerKey.Parse(text));
        Assert.EndsWith(expected, failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Scrambles_only_the_first_256_bytes_with_the_repeating_key()
    {
        // Over an image of zeros the XOR leaves the key itself visible: index 6 starts it again
        // with 1, and 255 % 6 = 3 gives the fourth byte, 4.
        var key = ScramblerKey.Parse("1,2,3,4,5,6");
        var image = new byte[300];
        key.Apply(image, "x");
        Assert.Equal(1, image[0]);
        Assert.Equal(1, image[6]);
        Assert.Equal(4, image[255]);
        Assert.All(image[256..], b => Assert.Equal(0, b));
        // XOR undoes itself, so the same call both scrambles and unscrambles.
        key.Apply(image, "x");
        Assert.All(image, b => Assert.Equal(0, b));
    }

    [Fact]
    public void An_image_under_256_bytes_is_refused_with_the_client_message()
    {
        // One byte below the minimum; the message must match exactly, with path and length.
        var failure = Assert.Throws<InvalidDataException>(() => ScramblerKey.Compiled.Apply(new byte[255], "Dlls/A.dll.bytes"));
        Assert.Equal("Hot-update DLL is too short: Dlls/A.dll.bytes, 255", failure.Message);
    }

    [Fact]
    public void An_assembly_without_the_key_is_named_in_the_failure()
    {
        // The test framework's assembly serves as one that carries no key.
        var failure = Assert.Throws<InvalidOperationException>(() => ScramblerKey.FromAssembly(typeof(FactAttribute).Assembly));
        Assert.Contains(ScramblerKey.MetadataName, failure.Message, StringComparison.Ordinal);
    }
}
