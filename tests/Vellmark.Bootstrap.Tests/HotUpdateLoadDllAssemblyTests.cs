/*
 * Tests the static side of HotUpdateLoadDll on lists and images held in memory: parsing the AOT
 * list, reserving hot-update names, and unscrambling images before the runtime loads them.
 * HotUpdateDllPaths names the images to load and dllBytesByPath holds their bytes, so a test fills
 * both before it calls LoadHotUpdateAssemblies. Both are static, which is why the constructor and
 * Dispose reset them and why the class shares a collection with the other users of that state:
 * xUnit does not run tests of one collection in parallel.
 */
using System.Text;

namespace Vellmark.Bootstrap.Tests;

/// <summary>The AOT list's checks, the reserved names and the unscrambling of hot-update images.</summary>
[Collection(EngineFoldersCollection.Name)]
public sealed class HotUpdateLoadDllAssemblyTests : IDisposable
{
    /// <summary>
    /// A header that passes the version, platform and build target checks. It is left open on
    /// purpose: each user appends the assemblies field and the closing brace.
    /// </summary>
    private const string Valid = "{'formatVersion':1,'platform':'Android','buildTarget':'Android',";

    /// <summary>
    /// Static state outlives a test instance, so it is cleared on the way in as well, in case
    /// another class left something behind.
    /// </summary>
    public HotUpdateLoadDllAssemblyTests()
    {
        HotUpdateLoadDll.HotUpdateDllPaths = [];
        HotUpdateLoadDll.dllBytesByPath.Clear();
    }

    public void Dispose()
    {
        HotUpdateLoadDll.HotUpdateDllPaths = [];
        HotUpdateLoadDll.dllBytesByPath.Clear();
    }

    /// <summary>
    /// An absent formatVersion reads as 0 and an absent text shows as &lt;null&gt;. The platform is
    /// compared with regard to case, so 'android' is refused, while assembly names are compared
    /// without it, so SAMPLE.core.DLL is a duplicate of Sample.Core.dll. Messages quote the name as
    /// the list spells it, including a leading space.
    /// </summary>
    [Theory]
    [InlineData("", "AOTMetadata.json is empty.")]
    [InlineData("null", "AOTMetadata.json content is empty.")]
    [InlineData("{'formatVersion':2,'platform':'Android','buildTarget':'Android','assemblies':['A.dll']}", "AOTMetadata.json format version mismatch: expected=1, actual=2.")]
    [InlineData("{'platform':'Android','buildTarget':'Android','assemblies':['A.dll']}", "AOTMetadata.json format version mismatch: expected=1, actual=0.")]
    [InlineData("{'formatVersion':1,'platform':'iOS','buildTarget':'iOS','assemblies':['A.dll']}", "AOTMetadata.json platform mismatch: expected=Android, actual=iOS.")]
    [InlineData("{'formatVersion':1,'platform':'android','buildTarget':'Android','assemblies':['A.dll']}", "AOTMetadata.json platform mismatch: expected=Android, actual=android.")]
    [InlineData("{'formatVersion':1,'buildTarget':'Android','assemblies':['A.dll']}", "AOTMetadata.json platform mismatch: expected=Android, actual=<null>.")]
    [InlineData("{'formatVersion':1,'platform':'Android','buildTarget':'iOS','assemblies':['A.dll']}", "AOTMetadata.json BuildTarget is incompatible with platform: platform=Android, buildTarget=iOS.")]
    [InlineData("{'formatVersion':1,'platform':'Android','assemblies':['A.dll']}", "AOTMetadata.json BuildTarget is incompatible with platform: platform=Android, buildTarget=<null>.")]
    [InlineData(Valid + "'assemblies':[]}", "AOTMetadata.json must contain at least one assembly.")]
    [InlineData(Valid + "'assemblies':null}", "AOTMetadata.json must contain at least one assembly.")]
    [InlineData(Valid + "'assemblies':['Sample.Core']}", "Invalid AOT assembly name in AOTMetadata.json: Sample.Core")]
    [InlineData(Valid + "'assemblies':['../Sample.Core.dll']}", "Invalid AOT assembly name in AOTMetadata.json: ../Sample.Core.dll")]
    [InlineData(Valid + "'assemblies':[' Sample.Core.dll']}", "Invalid AOT assembly name in AOTMetadata.json:  Sample.Core.dll")]
    [InlineData(Valid + "'assemblies':['Sample.Core.dll','SAMPLE.core.DLL']}", "Duplicate AOT assembly in AOTMetadata.json: SAMPLE.core.DLL")]
    [InlineData(Valid + "'assemblies':['Sample.Core.dll','System.Platform.dll']}", "AOT assembly conflicts with a hot-update DLL: System.Platform.dll")]
    [InlineData(Valid + "'assemblies':['system.network.dll']}", "AOT assembly conflicts with a hot-update DLL: system.network.dll")]
    public void A_bad_AOT_list_fails_with_its_message(string json, string message)
    {
        ExpectFailure.InvalidData(() => HotUpdateLoadDll.ParseAotAssemblyFiles(Json(json)), message);
    }

    [Fact]
    public void Absent_bytes_and_text_that_is_not_JSON_fail_as_invalid_data()
    {
        ExpectFailure.InvalidData(() => HotUpdateLoadDll.ParseAotAssemblyFiles(null), "AOTMetadata.json is empty.");
        var failure = ExpectFailure.InvalidData(() => HotUpdateLoadDll.ParseAotAssemblyFiles(Json("{'formatVersion':")), "AOTMetadata.json is not valid JSON.");
        // The parser's own exception is kept as the cause, so the detail of the syntax error is
        // not lost.
        Assert.IsType<ArgumentException>(failure.InnerException);
    }

    [Fact]
    public void A_valid_AOT_list_gives_one_image_path_per_name_in_list_order()
    {
        var images = HotUpdateLoadDll.ParseAotAssemblyFiles(Json(Valid + "'assemblies':['Sample.Core.dll','Other.Lib.dll']}"));
        // A name becomes a path by putting Dlls/ before it and .bytes after it.
        Assert.Equal(["Dlls/Sample.Core.dll.bytes", "Dlls/Other.Lib.dll.bytes"], images);
    }

    [Fact]
    public void Every_hot_update_image_name_is_reserved_once_the_list_is_known()
    {
        // The constructor emptied the path list, so these two names are reserved even before a
        // list is known. They are sorted here so that the test does not depend on the collection's
        // order.
        Assert.Equal(["System.Network.dll", "System.Platform.dll"], HotUpdateLoadDll.ReservedHotUpdateAssemblyNames.Order(StringComparer.Ordinal));
        Assert.Contains("SYSTEM.PLATFORM.DLL", HotUpdateLoadDll.ReservedHotUpdateAssemblyNames);

        HotUpdateLoadDll.HotUpdateDllPaths = ["Dlls/System.Platform.dll.bytes", "Dlls/System.Network.dll.bytes", "Dlls/Game.Extra.dll.bytes"];

        // Two of the three paths reduce to names that are already reserved, so the count is 3 and
        // not 5.
        Assert.Equal(3, HotUpdateLoadDll.ReservedHotUpdateAssemblyNames.Count);
        ExpectFailure.InvalidData(
            () => HotUpdateLoadDll.ParseAotAssemblyFiles(Json(Valid + "'assemblies':['game.extra.dll']}")),
            "AOT assembly conflicts with a hot-update DLL: game.extra.dll");
    }

    [Fact]
    public void The_head_of_an_image_is_unscrambled_in_place_with_the_repeating_key()
    {
        var key = HotUpdateLoadDll.DllEncryptionKey;
        // The indexes below depend on this length: byte i is combined with key[i % 6].
        Assert.Equal(6, key.Length);
        var image = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        var original = (byte[])image.Clone();
        HotUpdateLoadDll.HotUpdateDllPaths = ["Dlls/Broken.dll.bytes"];
        HotUpdateLoadDll.dllBytesByPath["Dlls/Broken.dll.bytes"] = image;

        // The bytes are no assembly: the runtime refuses them after they were unscrambled.
        Assert.Throws<BadImageFormatException>(HotUpdateLoadDll.LoadHotUpdateAssemblies);

        // The stored array itself is changed, not replaced by a decoded copy.
        Assert.Same(image, HotUpdateLoadDll.dllBytesByPath["Dlls/Broken.dll.bytes"]);
        Assert.Equal(original[0] ^ key[0], image[0]);
        // 6 % 6 = 0, so the key starts over at this byte.
        Assert.Equal(original[6] ^ key[0], image[6]);
        // The last byte of the head: 255 = 42 * 6 + 3, hence key[3].
        Assert.Equal(original[255] ^ key[3], image[255]);
        // Only the first 256 bytes are scrambled; the other 44 of the 300 must stay as they were.
        Assert.Equal(original[256..], image[256..]);
    }

    [Fact]
    public void An_image_of_exactly_256_bytes_is_unscrambled_whole_and_handed_to_the_runtime()
    {
        // Zero XOR a key byte is the key byte itself, so the result shows the key directly. 256 is
        // the shortest length accepted, and the BadImageFormatException shows that the image got
        // past the length check to the runtime.
        var image = new byte[256];
        HotUpdateLoadDll.HotUpdateDllPaths = ["Dlls/Head.dll.bytes"];
        HotUpdateLoadDll.dllBytesByPath["Dlls/Head.dll.bytes"] = image;

        Assert.Throws<BadImageFormatException>(HotUpdateLoadDll.LoadHotUpdateAssemblies);

        Assert.Equal(HotUpdateLoadDll.DllEncryptionKey[0], image[0]);
        Assert.Equal(HotUpdateLoadDll.DllEncryptionKey[3], image[255]);
    }

    [Fact]
    public void An_image_under_256_bytes_fails_untouched()
    {
        var image = new byte[255];
        HotUpdateLoadDll.HotUpdateDllPaths = ["Dlls/Short.dll.bytes"];
        HotUpdateLoadDll.dllBytesByPath["Dlls/Short.dll.bytes"] = image;

        ExpectFailure.InvalidData(HotUpdateLoadDll.LoadHotUpdateAssemblies, "Hot-update DLL is too short: Dlls/Short.dll.bytes, 255");

        // Still all zero, so the length is checked before any byte is combined with the key. The
        // entry also stays in the store.
        Assert.All(image, b => Assert.Equal(0, b));
        Assert.True(HotUpdateLoadDll.dllBytesByPath.ContainsKey("Dlls/Short.dll.bytes"));
    }

    [Fact]
    public void The_key_is_the_build_setting_that_the_content_tool_shares()
    {
        Assert.Equal(new byte[] { 0x5A, 0xC3, 0x19, 0x7E, 0xB2, 0x44 }, DllScramblerKey.Parse("0x5A,0xC3,0x19,0x7E,0xB2,0x44"));
        // The key in use is the one read from the assembly that defines HotUpdateLoadDll, so
        // changing that assembly's setting changes both sides.
        Assert.Equal(DllScramblerKey.Read(typeof(HotUpdateLoadDll).Assembly), HotUpdateLoadDll.DllEncryptionKey);
        // Too few bytes, a part that is not hexadecimal and an assembly without the setting each
        // throw, rather than giving a short or empty key.
        Assert.Throws<InvalidOperationException>(() => DllScramblerKey.Parse("0x5A,0xC3"));
        Assert.Throws<InvalidOperationException>(() => DllScramblerKey.Parse("0x5A,0xC3,0x19,0x7E,0xB2,0xZZ"));
        Assert.Throws<InvalidOperationException>(() => DllScramblerKey.Read(typeof(HotUpdateLoadDllAssemblyTests).Assembly));
    }

    // JSON written with single quotes, which attributes and tables read more easily.
    private static byte[] Json(string singleQuoted) => Encoding.UTF8.GetBytes(singleQuoted.Replace('\'', '"'));
}
