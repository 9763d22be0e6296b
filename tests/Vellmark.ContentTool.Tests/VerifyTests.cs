/*
 * Damages content sets in known ways and demands the exact message the client would give. A row of
 * BrokenSets pairs an edit with its message; the theory copies the 1.0.0 set, applies the edit and
 * runs the verifier on the copy. A run reports a single failure, so an edit has to keep the
 * earlier checks satisfied to reach the intended one. The AOT list reader is also tested directly
 * on bytes and JSON, which needs no content set.
 */
namespace Vellmark.ContentTool.Tests;

public sealed class VerifyTests
{
    /// <summary>
    /// The edits are stored as delegates and run inside the theory on that test's own copy, so the
    /// rows cannot affect one another. The first text only labels the case in a failure.
    /// </summary>
    public static TheoryData<string, Action<ContentSetEditor>, string> BrokenSets => new()
    {
        {
            "an image one byte off",
            set => Flip(set.PathOf("Dlls/System.Network.dll.bytes"), 300),
            "Content file is missing or invalid: Android/Dlls/System.Network.dll.bytes"
        },
        {
            "an image changed and listed anew, but not in the receipt",
            set => set.ReplaceAndListInManifest("Dlls/System.Network.dll.bytes", [.. File.ReadAllBytes(set.PathOf("Dlls/System.Network.dll.bytes")), 0]),
            "Hot-update DLL receipt/manifest mismatch in active startup manifest: Dlls/System.Network.dll.bytes"
        },
        {
            "a receipt out of order",
            set => set.EditRecord<RuntimeAssemblyLoadReceipt>("RuntimeAssembliesReceipt.json", r => r.assemblies!.Reverse()),
            "Core hot-update assemblies missing or out of dependency order in active startup manifest."
        },
        {
            "a receipt of another format",
            set => set.EditRecord<RuntimeAssemblyLoadReceipt>("RuntimeAssembliesReceipt.json", r => r.formatVersion = 2),
            "Invalid runtime assembly receipt in active startup manifest."
        },
        {
            "a required startup file not listed",
            set => set.EditManifest(m =>
            {
                // The bundle leaves both lists: a startup entry without a file entry would be a
                // different inconsistency from the missing required file meant here.
                m.files!.RemoveAll(f => f.path == "Android/Main.bundle");
                m.startupFiles!.Remove("Android/Main.bundle");
            }),
            "Required startup file is missing from PackagedAssets manifest: Android/Main.bundle"
        },
        {
            "a required file missing on disk",
            set => File.Delete(set.PathOf("Dlls/AOTMetadata.json")),
            "Content file is missing or invalid: Android/Dlls/AOTMetadata.json"
        },
        {
            "an AOT list that names a hot-update assembly",
            set => set.EditRecord<AOTMetadataInfo>("Dlls/AOTMetadata.json", a => a.assemblies = ["Sample.Core.dll", "system.network.dll"]),
            "AOT assembly conflicts with a hot-update DLL: system.network.dll"
        },
        {
            "an AOT image that is not a startup file",
            set => set.EditManifest(m => m.startupFiles!.Remove("Android/Dlls/Sample.Core.dll.bytes")),
            "AOT startup closure mismatch in active startup manifest: expected=1, actual=0."
        },
        {
            "a manifest for another platform",
            set => set.EditManifest(m => m.platform = "iOS"),
            "Invalid PackagedAssets manifest: platform mismatch, expected=Android, actual=iOS."
        },
        {
            "an image scrambled with another key",
            set =>
            {
                var path = set.PathOf("Dlls/System.Platform.dll.bytes");
                var image = File.ReadAllBytes(path);
                // The image is already scrambled with the compiled key, so this lays a second key
                // on top. Unscrambling with the compiled key then leaves the 1 to 6 pattern over
                // the first 256 bytes, and no .NET header is found.
                ScramblerKey.Parse("1,2,3,4,5,6").Apply(image, path);
                // The manifest and, below, the receipt get the new hash, so that the hash checks
                // pass and only the unscrambling can fail.
                set.ReplaceAndListInManifest("Dlls/System.Platform.dll.bytes", image);
                set.EditRecord<RuntimeAssemblyLoadReceipt>("RuntimeAssembliesReceipt.json", r =>
                {
                    // Entry 0 has to be System.Platform's; giving the hash to another entry would
                    // end in a receipt mismatch instead.
                    r.assemblies![0].hash = Files.Md5.Of(image);
                });
            },
            "Hot-update DLL does not unscramble to a .NET assembly: Dlls/System.Platform.dll.bytes"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenSets))]
    public void A_broken_set_fails_with_the_client_message(string fault, Action<ContentSetEditor> breakIt, string message)
    {
        using var folder = new TemporaryFolder();
        var root = SampleContent.CopySet(SampleContent.Version100, folder);
        breakIt(new ContentSetEditor(root));

        var failure = Assert.Throws<InvalidDataException>(() => ContentSetVerifier.Verify(root, ScramblerKey.Compiled));
        // Assert.True is used in place of Assert.Equal so that a failure names the fault along
        // with the message received.
        Assert.True(message == failure.Message, $"{fault}: {failure.Message}");
    }

    [Fact]
    public void A_folder_without_a_manifest_fails_as_start_up_would()
    {
        using var folder = new TemporaryFolder();
        // Assert.Throws wants the exact type: a missing manifest gives FileNotFoundException,
        // unlike the InvalidDataException of a broken set.
        var failure = Assert.Throws<FileNotFoundException>(() => ContentSetVerifier.Verify(folder.Path, ScramblerKey.Compiled));
        Assert.Equal("Packaged hot-update manifest could not be loaded.", failure.Message);
    }

    /// <summary>
    /// Three stages fail in turn: no bytes at all, text that cannot be parsed, and valid JSON that
    /// yields null.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "AOTMetadata.json is empty.")]
    [InlineData(new byte[] { (byte)'{' }, "AOTMetadata.json is not valid JSON.")]
    [InlineData(new byte[] { (byte)'n', (byte)'u', (byte)'l', (byte)'l' }, "AOTMetadata.json content is empty.")]
    public void The_AOT_list_reader_uses_the_client_messages(byte[] bytes, string message)
    {
        var failure = Assert.Throws<InvalidDataException>(() => AotListReader.Parse(bytes, []));
        Assert.Equal(message, failure.Message);
    }

    /// <summary>
    /// A row breaks one rule. A field left out takes its default, so a missing formatVersion reads
    /// as 0 and a missing platform as null. Names are compared without regard to case, so a.DLL
    /// repeats A.dll.
    /// </summary>
    [Theory]
    [InlineData("""{"platform":"Android","buildTarget":"Android","assemblies":["A.dll"]}""", "AOTMetadata.json format version mismatch: expected=1, actual=0.")]
    [InlineData("""{"formatVersion":1,"buildTarget":"Android","assemblies":["A.dll"]}""", "AOTMetadata.json platform mismatch: expected=Android, actual=<null>.")]
    [InlineData("""{"formatVersion":1,"platform":"Android","buildTarget":"iOS","assemblies":["A.dll"]}""", "AOTMetadata.json BuildTarget is incompatible with platform: platform=Android, buildTarget=iOS.")]
    [InlineData("""{"formatVersion":1,"platform":"Android","buildTarget":"Android","assemblies":[]}""", "AOTMetadata.json must contain at least one assembly.")]
    [InlineData("""{"formatVersion":1,"platform":"Android","buildTarget":"Android","assemblies":["A.exe"]}""", "Invalid AOT assembly name in AOTMetadata.json: A.exe")]
    [InlineData("""{"formatVersion":1,"platform":"Android","buildTarget":"Android","assemblies":["A.dll","a.DLL"]}""", "Duplicate AOT assembly in AOTMetadata.json: a.DLL")]
    [InlineData("""{"formatVersion":1,"platform":"Android","buildTarget":"Android","assemblies":["Game.Extra.dll"]}""", "AOT assembly conflicts with a hot-update DLL: Game.Extra.dll")]
    public void The_AOT_list_rules_follow_the_client(string json, string message)
    {
        // The second argument holds the hot-update image paths. Dlls/Game.Extra.dll.bytes clashes
        // with the assembly name Game.Extra.dll, so the folder and the .bytes ending do not count
        // in the comparison.
        var failure = Assert.Throws<InvalidDataException>(() =>
            AotListReader.Parse(System.Text.Encoding.UTF8.GetBytes(json), ["Dlls/System.Platform.dll.bytes", "Dlls/Game.Extra.dll.bytes"]));
        Assert.Equal(message, failure.Message);
    }

    /// <summary>
    /// Inverting all bits of one byte is sure to change it and keeps the length, so only the hash
    /// can give it away. The offset must lie inside the file; the 300 used above is past the
    /// scrambled first 256 bytes.
    /// </summary>
    private static void Flip(string path, int offset)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[offset] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
    }
}
