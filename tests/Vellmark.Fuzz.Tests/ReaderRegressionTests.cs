using System.Reflection;
using System.Text.Json;
using Vellmark.Engine.Loading.Assemblies;
using Vellmark.Engine.Loading.Scenes;

namespace Vellmark.Fuzz.Tests;

/// <summary>Inputs the fuzz targets found that once escaped a reader as a failure it must not raise.</summary>
public sealed class ReaderRegressionTests
{
    private static readonly Func<string?, ChannelLoginResult?> s_parseLoginResult = typeof(ChannelSDKCallback)
        .GetMethod("parseLoginResult", BindingFlags.NonPublic | BindingFlags.Static)!
        .CreateDelegate<Func<string?, ChannelLoginResult?>>();

    // Each parses as JSON but holds an escaped half of a surrogate pair where the reader reads text.
    [Theory]
    [InlineData("{\"token\":\"\\ud800\"}")]
    [InlineData("{\"userID\":\"ok\",\"username\":\"\\udc00x\"}")]
    [InlineData("{\"isSuc\":\"\\ud800\"}")]
    [InlineData("{\"\\ud800\":1,\"token\":\"t\"}")]
    public void LoginResultThatCannotBeReadAsTextIsAParseError(string json) =>
        Assert.Null(s_parseLoginResult(json));

    [Fact]
    public void LoginResultWithAWholeSurrogatePairStillReads()
    {
        var result = s_parseLoginResult("{\"isSuc\":true,\"username\":\"\\ud83d\\ude00\"}");
        Assert.NotNull(result);
        Assert.True(result.isSuc);
        Assert.Equal("\U0001F600", result.username);
    }

    [Fact]
    public void ImageWhoseHeaderSizesOverflowIsNotAnAssembly()
    {
        var image = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Regressions", "aot-image-overflow.bin"));
        Assert.Equal(MetadataLoadResult.NotAnAssembly, HotUpdateRuntime.LoadSupplementaryMetadata(image, MetadataMatchMode.Permissive));
    }

    [Fact]
    public void VectorWhoseConstructorRefusesTheValuesIsAnsweredWithAReason()
    {
        // DateTime(int, int, int) stands for any vector-like member type whose constructor checks its values.
        using var document = JsonDocument.Parse("[2024, 13, 40]");
        var converted = SceneValueConverter.TryConvert(document.RootElement, typeof(DateTime), _ => null, out var value, out var problem);

        Assert.False(converted);
        Assert.Null(value);
        Assert.Equal("a JSON array cannot be stored in a System.DateTime.", problem);
    }
}
