/*
 * Tests how textures are found by path in the built-in resource folder. The constructor points the
 * static FolderOverride at a temporary folder and creates Art in it, then each test writes its
 * files and calls LoadTexture. A missing texture gives null, a refused path an ArgumentException,
 * and an undecodable file an InvalidDataException. The override holds for the whole process, so it
 * must be cleared after each test.
 */
using Vellmark.Engine.Presentation;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests.Presentation;

[Collection(EngineCollection.Name)]
public sealed class BuiltinResourcesTests : EngineTestBase, IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public BuiltinResourcesTests()
    {
        BuiltinResources.FolderOverride = System.IO.Path.Combine(_folder.Path, "BuiltinResources");
        Directory.CreateDirectory(System.IO.Path.Combine(BuiltinResources.FolderOverride, "Art"));
    }

    /// <summary>
    /// Implementing the interface again makes xUnit call this method instead of the inherited one,
    /// so the last line has to call the base teardown itself.
    /// </summary>
    void IDisposable.Dispose()
    {
        BuiltinResources.FolderOverride = null;
        _folder.Dispose();
        Dispose();
    }

    [Fact]
    public void A_texture_is_found_by_its_path_without_the_extension()
    {
        File.WriteAllBytes(System.IO.Path.Combine(BuiltinResources.FolderPath, "Art", "Logo.png"), TestPng.Create(3, 2, (_, _) => (1, 2, 3, 255)));

        var texture = BuiltinResources.LoadTexture("Art/Logo");

        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
    }

    [Theory]
    [InlineData("Art/Missing")]
    [InlineData("NoSuchFolder/Logo")]
    [InlineData("Art/Logo.png")]
    public void A_path_without_a_texture_gives_none(string path)
    {
        // Logo.png does exist, so the case Art/Logo.png gives null only because the path must
        // leave out the extension.
        File.WriteAllBytes(System.IO.Path.Combine(BuiltinResources.FolderPath, "Art", "Logo.png"), TestPng.Create(1, 1, (_, _) => (0, 0, 0, 255)));

        Assert.Null(BuiltinResources.LoadTexture(path));
    }

    [Theory]
    [InlineData("../Outside")]
    [InlineData("Art/../../Outside")]
    [InlineData("/etc/hostname")]
    [InlineData("Art\\..\\..\\Outside")]
    [InlineData("Art//Logo")]
    [InlineData("./Art/Logo")]
    [InlineData(" ")]
    public void A_path_that_could_leave_the_folder_is_refused(string path)
    {
        // A texture really is there outside the folder: the refusal is not just a missing file.
        File.WriteAllBytes(System.IO.Path.Combine(_folder.Path, "Outside.png"), TestPng.Create(1, 1, (_, _) => (0, 0, 0, 255)));

        // ThrowsAny also accepts types derived from ArgumentException, so the parameter name is
        // checked separately.
        var failure = Assert.ThrowsAny<ArgumentException>(() => BuiltinResources.LoadTexture(path));

        Assert.Equal("path", failure.ParamName);
    }

    [Fact]
    public void A_file_that_is_not_an_image_is_invalid_data_naming_the_path()
    {
        File.WriteAllText(System.IO.Path.Combine(BuiltinResources.FolderPath, "Art", "Broken.png"), "not a picture");

        var failure = Assert.Throws<InvalidDataException>(() => BuiltinResources.LoadTexture("Art/Broken"));

        Assert.Contains("Art/Broken", failure.Message, StringComparison.Ordinal);
    }
}
