/*
 * Feeds malformed bundles to ContentBundle.Read and checks the message of the resulting
 * InvalidDataException. Bundle packs an index, a scene and a stub texture into a zip in memory,
 * and Read opens it under the name test.bundle with the default limits. One test loads a similar
 * but well-formed bundle, so a reader that refused everything would not pass.
 */
using System.IO.Compression;
using System.Text;
using Vellmark.Engine.Loading.Bundles;

namespace Vellmark.Fuzz.Tests;

/// <summary>
/// Bundles that once crashed the reader with a null reference or an unreadable string: each must
/// be refused with one invalid-data failure that names the bundle.
/// </summary>
public sealed class BundleRegressionTests
{
    /// <summary>
    /// A valid index for the cases whose fault lies in the scene; its entry names must match the
    /// files that Bundle adds.
    /// </summary>
    private const string Index = "{\"formatVersion\":1,\"scenes\":[{\"name\":\"Main\",\"entry\":\"s.json\"}],\"textures\":[{\"name\":\"t\",\"entry\":\"t.png\"}]}";

    public static TheoryData<string, string, string> Broken => new()
    {
        { "{\"formatVersion\":1,\"scenes\":[null]}", "{}", "lists a scene with a blank name or entry" },
        { "{\"formatVersion\":1,\"textures\":[null]}", "{}", "lists a texture with a blank name or entry" },
        { Index, "{\"objects\":[null]}", "an object is null" },
        { Index, "{\"objects\":[{\"name\":\"o\",\"components\":[null]}]}", "a component is null" },
        { Index, "{\"objects\":[{\"name\":\"o\",\"components\":[{\"type\":\"T\",\"fields\":{\"a\":\"\\ud800\"}}]}]}", "is not valid UTF-8 or UTF-16 text" },
        { Index, "{\"objects\":[{\"name\":\"o\",\"components\":[{\"type\":\"T\",\"fields\":{\"a\":[\"x\",\"\\udc00\"]}}]}]}", "is not valid UTF-8 or UTF-16 text" },
        { Index, "{\"objects\":[{\"name\":\"o\",\"components\":[{\"type\":\"T\",\"fields\":{\"a\":{\"texture\":\"\\ud800\"}}}]}]}", "must be a texture reference" },
        { Index, "{\"objects\":[{\"name\":\"o\",\"components\":[{\"type\":\"T\",\"fields\":{\"a\":{\"\\ud800\":\"t\"}}}]}]}", "entry 's.json' is not valid" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenBundleIsInvalidData(string index, string scene, string reason)
    {
        var failure = Assert.Throws<InvalidDataException>(() => Read(Bundle(index, Encoding.UTF8.GetBytes(scene))));
        Assert.StartsWith("Invalid bundle 'test.bundle'", failure.Message);
        Assert.Contains(reason, failure.Message);
    }

    [Fact]
    public void BytesThatAreNotUtf8InAStringAreInvalidData()
    {
        var scene = Encoding.UTF8.GetBytes("{\"objects\":[{\"name\":\"o\",\"components\":[{\"type\":\"T\",\"fields\":{\"a\":\"x\"}}]}]}");
        // The value is the only x in the text, so the first match is the right byte; 0xFF cannot
        // occur in UTF-8.
        var at = Array.IndexOf(scene, (byte)'x');
        scene[at] = 0xFF;

        var failure = Assert.Throws<InvalidDataException>(() => Read(Bundle(Index, scene)));
        Assert.Contains("field 'a': a string is not valid UTF-8 or UTF-16 text.", failure.Message);
    }

    [Fact]
    public void ReadableBundleStillLoads()
    {
        var scene = "{\"objects\":[{\"name\":\"o\",\"components\":[{\"type\":\"T\",\"fields\":{\"a\":\"caf\\u00e9 \\ud83d\\ude00\",\"b\":[\"x\",1],\"c\":{\"texture\":\"t\"}}}]}]}";
        var bundle = Read(Bundle(Index, Encoding.UTF8.GetBytes(scene)));
        Assert.Equal(["Main"], bundle.SceneNames);
    }

    private static ContentBundle Read(byte[] bytes) =>
        ContentBundle.Read(new MemoryStream(bytes), "test.bundle", BundleLimits.Default);

    private static byte[] Bundle(string index, byte[] scene)
    {
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "bundle.json", Encoding.UTF8.GetBytes(index));
            Add(zip, "s.json", scene);
            Add(zip, "t.png", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        }

        return output.ToArray();
    }

    private static void Add(ZipArchive zip, string name, byte[] data)
    {
        // An archive in Create mode allows one open entry at a time, so this stream must close
        // before the next Add.
        using var stream = zip.CreateEntry(name).Open();
        stream.Write(data);
    }
}
