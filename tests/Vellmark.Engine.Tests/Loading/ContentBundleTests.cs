using System.IO.Compression;
using Vellmark.Engine.Loading.Bundles;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests.Loading;

[Collection(EngineCollection.Name)]
public sealed class ContentBundleTests : IDisposable
{
    /// <summary>
    /// Limits each wait, so an operation that never completes fails its test instead of hanging the
    /// run.
    /// </summary>
    private static readonly TimeSpan s_deadline = TimeSpan.FromSeconds(30);
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Each row holds a label, the archive bytes and a fragment of the expected message. The label
    /// becomes part of the source path, so a failing case can be recognised by it.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenBundles()
    {
        // A fixed name is enough here, because these archives are only read and never registered,
        // so they cannot clash as loaded scenes.
        var scene = "Broken";
        var valid = TestBundle.Bytes(scene);
        // Misspelt keys such as "compnents" must be errors, not ignored. The row with a missing
        // scene entry lists no textures, so that the scene is the only thing missing. The last two
        // rows forge sizes: 4 is below the real length and fails the checksum, while 4294967294 is
        // refused by the limit from the header alone. That value stays one below uint.MaxValue,
        // which in a zip header says that the size is kept in a Zip64 field.
        return new()
        {
            { "truncated archive", valid[..(valid.Length / 2)], "not a readable zip archive" },
            { "not an archive", [0x50, 0x4B, 1, 2, 3, 4, 5, 6], "not a readable zip archive" },
            { "no index", new TestArchive().Add("scenes/scene.json", TestBundle.EmptyScene).ToArray(), "the index entry 'bundle.json' is missing." },
            { "index not JSON", new TestArchive().Add("bundle.json", "{ nope").ToArray(), "entry 'bundle.json' is not valid" },
            { "index without format version", new TestArchive().Add("bundle.json", """{ "scenes": [] }""").ToArray(), "entry 'bundle.json' is not valid" },
            { "other format version", new TestArchive().Add("bundle.json", """{ "formatVersion": 2 }""").ToArray(), "entry 'bundle.json' has format version 2, expected 1." },
            { "unknown index key", new TestArchive().Add("bundle.json", """{ "formatVersion": 1, "scene": [] }""").ToArray(), "entry 'bundle.json' is not valid" },
            { "scene entry missing", new TestArchive().Add("bundle.json", TestBundle.Index(scene, textures: "[]")).ToArray(), $"scene '{scene}' names entry 'scenes/scene.json', which the archive does not hold." },
            { "scene listed twice", new TestArchive().Add("bundle.json", """{ "formatVersion": 1, "scenes": [ { "name": "A", "entry": "a" }, { "name": "A", "entry": "b" } ] }""").ToArray(), "lists the scene 'A' twice." },
            { "texture not PNG", new TestArchive().Add("bundle.json", TestBundle.Index(scene)).Add("scenes/scene.json", TestBundle.EmptyScene).Add("textures/background.png", [1, 2, 3]).ToArray(), "texture 'background' (entry 'textures/background.png') is not a PNG image." },
            { "scene not JSON", TestBundle.Bytes(scene, "[1, 2"), "entry 'scenes/scene.json' is not valid" },
            { "unknown scene key", TestBundle.Bytes(scene, """{ "objects": [ { "name": "A", "compnents": [] } ] }"""), "entry 'scenes/scene.json' is not valid" },
            { "object without name", TestBundle.Bytes(scene, """{ "objects": [ { "components": [] } ] }"""), "entry 'scenes/scene.json' is not valid" },
            { "repeated field", TestBundle.Bytes(scene, """{ "objects": [ { "name": "A", "components": [ { "type": "T", "fields": { "x": 1, "x": 2 } } ] } ] }"""), "entry 'scenes/scene.json' is not valid" },
            { "short position", TestBundle.Bytes(scene, """{ "objects": [ { "name": "A", "localPosition": [1, 2] } ] }"""), "object 'A': localPosition must be three finite numbers." },
            { "blank type", TestBundle.Bytes(scene, """{ "objects": [ { "name": "A", "components": [ { "type": " " } ] } ] }"""), "object 'A': a component has a blank type name." },
            { "nested array", TestBundle.Bytes(scene, """{ "objects": [ { "name": "A", "components": [ { "type": "T", "fields": { "x": [[1]] } } ] } ] }"""), "component 'T', field 'x': an array may hold only numbers, strings and booleans." },
            { "object value", TestBundle.Bytes(scene, """{ "objects": [ { "name": "A", "components": [ { "type": "T", "fields": { "x": { "y": 1 } } } ] } ] }"""), "field 'x': an object value must be a texture reference" },
            { "unknown texture", TestBundle.Bytes(scene, """{ "objects": [ { "name": "A", "components": [ { "type": "T", "fields": { "x": { "texture": "sky" } } } ] } ] }"""), "field 'x': texture 'sky' is not in this bundle." },
            { "entry larger than declared", TestArchive.ForgeDeclaredSize(valid, "scenes/scene.json", 4), "entry 'scenes/scene.json' does not match its checksum" },
            { "entry declared huge", TestArchive.ForgeDeclaredSize(valid, "textures/background.png", uint.MaxValue - 1), "entry 'textures/background.png' is 4294967294 bytes, outside the limit of" },
        };
    }

    public void Dispose() => _folder.Dispose();

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void ABrokenBundleFailsWithOneMessageNamingIt(string what, byte[] archive, string expected)
    {
        var source = $"/bundles/{what}.bundle";
        var ex = Assert.Throws<InvalidDataException>(() => ContentBundle.Read(new MemoryStream(archive), source, BundleLimits.Default));

        Assert.StartsWith($"Invalid bundle '{source}': ", ex.Message);
        // Passing the message as the second argument prints the actual text when the expected
        // fragment is absent.
        Assert.True(ex.Message.Contains(expected, StringComparison.Ordinal), ex.Message);
    }

    /// <summary>
    /// Each row tightens one bound and leaves the others generous. The first shows that the index
    /// is longer than 64 bytes, yet the second, with 32 bytes per entry, complains about the
    /// texture and not the index. JSON entries are therefore held to MaxJsonBytes, not to
    /// MaxEntryBytes.
    /// </summary>
    [Theory]
    [InlineData(64, 1_000_000, 1_000_000, "entry 'bundle.json' is")]
    [InlineData(1_000_000, 1_000_000, 32, "entry 'textures/background.png' is")]
    [InlineData(1_000_000, 250, 1_000_000, "takes the bundle over its limit of 250 bytes in total.")]
    public void AnEntryOverABoundFailsBeforeItIsInflated(long maxJson, long maxTotal, long maxEntry, string expected)
    {
        var archive = TestBundle.Bytes("Big");
        // Named arguments matter: all three bounds are long and the parameters above come in
        // another order, so a positional call would compile with the bounds swapped.
        var limits = new BundleLimits(MaxEntryBytes: maxEntry, MaxTotalBytes: maxTotal, MaxJsonBytes: maxJson);

        var ex = Assert.Throws<InvalidDataException>(() => ContentBundle.Read(new MemoryStream(archive), "big.bundle", limits));

        Assert.True(ex.Message.Contains(expected, StringComparison.Ordinal), ex.Message);
    }

    [Fact]
    public void ABombIsRefusedByItsTrueSizeWhateverItsHeaderSays()
    {
        // 64 MiB of zeros deflate to a few kilobytes; the header is forged to claim a small texture.
        var bomb = new byte[64 * 1024 * 1024];
        // A real PNG at the front keeps the content from being refused as no image, so the false
        // size is what the test meets.
        TestBundle.Png.CopyTo(bomb, 0);
        var archive = new TestArchive()
            .Add("bundle.json", TestBundle.Index("Bomb"))
            .Add("scenes/scene.json", TestBundle.EmptyScene)
            .Add("textures/background.png", bomb, CompressionLevel.SmallestSize)
            .ToArray();
        // The header now claims 1024 bytes for content of 67,108,864.
        var forged = TestArchive.ForgeDeclaredSize(archive, "textures/background.png", 1024);

        var ex = Assert.Throws<InvalidDataException>(() => ContentBundle.Read(new MemoryStream(forged), "bomb.bundle", BundleLimits.Default));

        // The message speaks of the checksum and not of a limit: the claimed 1024 bytes passed the
        // size bounds, and the mismatch was found on reading.
        Assert.Contains("entry 'textures/background.png' does not match its checksum", ex.Message);
    }

    [Fact]
    public async Task ABundleFileLoadsAndStaysLoaded()
    {
        // A scene name can be loaded from one bundle at a time and no test here unloads its
        // bundle, so each test needs a name of its own.
        var scene = TestBundle.UniqueSceneName();
        var path = _folder.Write("Main.bundle", TestBundle.Bytes(scene));

        var operation = ContentBundle.LoadFromFileAsync(path);
        await operation.Completion.WaitAsync(s_deadline);

        Assert.True(operation.IsDone);
        Assert.Null(operation.Fault);
        var bundle = Assert.IsType<ContentBundle>(operation.Bundle);
        Assert.Equal(path, bundle.Source);
        Assert.Equal([scene], bundle.SceneNames);
        Assert.True(bundle.HasScene(scene));
        // Scene names are compared with case, so the upper-case form is a different, unknown
        // scene.
        Assert.False(bundle.HasScene(scene.ToUpperInvariant()));
        Assert.Contains(bundle, ContentBundle.Loaded);

        var texture = bundle.LoadTexture("background");
        Assert.NotNull(texture);
        // A repeated request must return the same texture instance, and an unknown name gives null
        // instead of an exception.
        Assert.Same(texture, bundle.LoadTexture("background"));
        Assert.Null(bundle.LoadTexture("sky"));
    }

    [Fact]
    public async Task ASecondBundleWithALoadedSceneNameIsRefused()
    {
        var scene = TestBundle.UniqueSceneName();
        var first = ContentBundle.LoadFromFileAsync(_folder.Write("a.bundle", TestBundle.Bytes(scene)));
        // Waiting for the first load before starting the second settles which bundle owns the
        // name; run together, either could win.
        await first.Completion.WaitAsync(s_deadline);
        var second = ContentBundle.LoadFromFileAsync(_folder.Write("b.bundle", TestBundle.Bytes(scene)));
        await second.Completion.WaitAsync(s_deadline);

        Assert.NotNull(first.Bundle);
        Assert.Null(second.Bundle);
        Assert.Contains($"scene '{scene}' is already loaded from bundle '{first.Bundle.Source}'", second.Fault?.Message);
    }

    [Theory]
    [InlineData("missing.bundle", typeof(FileNotFoundException))]
    [InlineData("not-a-zip.bundle", typeof(InvalidDataException))]
    public async Task AFileThatIsNoBundleGivesNoBundleAndSaysWhy(string name, Type fault)
    {
        // Only the second case writes a file. For the missing one the path is merely composed, so
        // that opening it fails.
        var path = name == "missing.bundle" ? _folder.File(name) : _folder.Write(name, [1, 2, 3]);

        var operation = ContentBundle.LoadFromFileAsync(path);
        // Awaiting does not throw for a bad file: the operation completes normally and carries the
        // reason in Fault, with Bundle left null.
        await operation.Completion.WaitAsync(s_deadline);

        Assert.True(operation.IsDone);
        Assert.Null(operation.Bundle);
        Assert.IsType(fault, operation.Fault);
    }
}
