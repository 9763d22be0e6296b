/*
 * Checks that SameFile goes by length and MD5 alone, whether it is given two manifest entries, raw
 * bytes, or a listed length and digest.
 */
namespace Vellmark.Content.Tests;

public sealed class SameFileTests
{
    /// <summary>
    /// MD5 of the three ASCII bytes "abc" in upper case; rows that need the other case lower it.
    /// </summary>
    private const string Md5OfAbc = "900150983CD24FB0D6963F7D28E17F72";

    /// <summary>
    /// Length and digest are each varied alone, so neither can decide by itself. Two nulls count as
    /// the same, one null does not.
    /// </summary>
    public static TheoryData<UpdateFileInfo?, UpdateFileInfo?, bool> Entries => new()
    {
        { Entry(3, Md5OfAbc), Entry(3, Md5OfAbc), true },
        { Entry(3, Md5OfAbc), Entry(3, Md5OfAbc.ToLowerInvariant()), true },
        { Entry(3, Md5OfAbc), Entry(4, Md5OfAbc), false },
        { Entry(3, Md5OfAbc), Entry(3, "00000000000000000000000000000000"), false },
        { Entry(3, Md5OfAbc), null, false },
        { null, null, true },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Two_entries_are_the_same_file_when_length_and_MD5_agree_in_any_case(UpdateFileInfo? left, UpdateFileInfo? right, bool same)
    {
        // Asked in both orders, so one row covers a null on either side.
        Assert.Equal(same, SameFile.Entries(left, right));
        Assert.Equal(same, SameFile.Entries(right, left));
    }

    [Fact]
    public void Bytes_and_a_listing_are_the_file_only_with_its_length_and_digest()
    {
        var entry = Entry(3, Md5OfAbc.ToLowerInvariant());
        Assert.True(SameFile.Bytes("abc"u8, entry));
        Assert.False(SameFile.Bytes("abd"u8, entry));
        Assert.False(SameFile.Bytes("abcd"u8, entry));
        // A null entry matches no bytes, although two null entries match each other.
        Assert.False(SameFile.Bytes("abc"u8, null));
        Assert.True(SameFile.Listed(3, Md5OfAbc, entry));
        Assert.False(SameFile.Listed(4, Md5OfAbc, entry));
        Assert.False(SameFile.Listed(3, null, entry));
    }

    private static UpdateFileInfo Entry(long size, string hash) => new() { path = "Android/x.bytes", size = size, hash = hash };
}
