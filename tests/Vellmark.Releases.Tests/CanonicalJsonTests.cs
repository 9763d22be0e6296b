/*
 * Checks the canonical JSON bytes, which must come out the same for the same content, whatever its
 * spacing and member order.
 */
using System.Text;
using System.Text.Json.Nodes;
using Vellmark.Releases.Json;

namespace Vellmark.Releases.Tests;

public sealed class CanonicalJsonTests
{
    /// <summary>
    /// Names sort by character code, so "Z" (0x5A) precedes "_" (0x5F) and "a" (0x61). Parsed line
    /// breaks and tabs are written raw.
    /// </summary>
    [Theory]
    [InlineData("""{ "b": 1, "a": [true, false, null], "c": {"z": "x", "A": -5} }""", """{"a":[true,false,null],"b":1,"c":{"A":-5,"z":"x"}}""")]
    [InlineData("""{"s": "quote \" back \\ slash \n tab \t é ☃"}""", "{\"s\":\"quote \\\" back \\\\ slash \n tab \t é ☃\"}")]
    [InlineData("""{"_type": 1, "Z": 2, "a": 3}""", """{"Z":2,"_type":1,"a":3}""")]
    public void Encodes_sorted_compact_with_only_quote_and_backslash_escaped(string json, string expected)
    {
        Assert.Equal(expected, Encoding.UTF8.GetString(CanonicalJson.Encode(JsonNode.Parse(json))));
    }

    [Fact]
    public void Refuses_a_number_that_is_not_an_integer()
    {
        Assert.Throws<InvalidDataException>(() => CanonicalJson.Encode(JsonNode.Parse("""{"x": 1.5}""")));
    }
}
