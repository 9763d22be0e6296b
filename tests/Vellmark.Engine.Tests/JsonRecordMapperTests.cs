/*
 * Pins down how JsonRecordMapper turns text into records and back, including which inputs give
 * null and which throw.
 */
using Vellmark.Engine.Serialization;

namespace Vellmark.Engine.Tests;

public sealed class JsonRecordMapperTests
{
    public sealed class Sample
    {
        /// <summary>
        /// The default is not zero, so reading 7 back from "{}" shows that the initializer ran and
        /// the absent key did not overwrite it.
        /// </summary>
        public int number = 7;
        public string? text;
    }

    [Fact]
    public void AbsentKeysKeepConstructorDefaults()
    {
        var record = JsonRecordMapper.FromJson<Sample>("{}");
        Assert.NotNull(record);
        Assert.Equal(7, record.number);
        Assert.Null(record.text);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("null")]
    public void EmptyTextGivesNoRecord(string? text) => Assert.Null(JsonRecordMapper.FromJson<Sample>(text));

    /// <summary>
    /// The last case is well-formed JSON with a value of the wrong type; it must raise the same
    /// exception as broken syntax.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("{\"number\": \"x\"}")]
    public void MalformedTextRaisesArgumentException(string text)
    {
        var ex = Assert.Throws<ArgumentException>(() => JsonRecordMapper.FromJson<Sample>(text));
        Assert.IsType<System.Text.Json.JsonException>(ex.InnerException);
    }

    [Fact]
    public void WritesCompactTextWithExactKeys()
    {
        Assert.Equal("{\"number\":3,\"text\":\"a\"}", JsonRecordMapper.ToJson(new Sample { number = 3, text = "a" }));
    }
}
