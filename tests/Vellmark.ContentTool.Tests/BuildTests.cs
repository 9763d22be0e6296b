/*
 * Builds content sets from the sample project and checks the manifest, receipt, assembly images,
 * archive form and scene that come out, then checks that bad input is refused. Tests that only
 * read use the shared sets that SampleContent exposes as Version100 and Version101; tests that
 * build write into a TemporaryFolder of their own. The refusal tests call ContentSetBuilder
 * directly, to get at the exception, and then look at the output folder to see that the failed
 * build left no trace.
 */
using Vellmark.ContentTool.Files;

namespace Vellmark.ContentTool.Tests;

public sealed class BuildTests
{
    [Fact]
    public void The_built_sample_verifies_and_holds_what_start_up_expects()
    {
        var summary = ContentSetVerifier.Verify(SampleContent.Version100, ScramblerKey.Compiled);

        Assert.Equal("1.0.0", summary.Version);
        Assert.Equal(["Dlls/System.Platform.dll.bytes", "Dlls/System.Network.dll.bytes"], summary.HotUpdateAssemblies);
        Assert.Equal(["Dlls/Sample.Core.dll.bytes"], summary.AotAssemblies);
        Assert.Equal(["Main"], summary.Scenes);

        var set = new ContentSetEditor(SampleContent.Version100);
        var manifest = set.Manifest;
        // Sequences are compared position by position, so this list fixes the order as well as the
        // content of both files and startupFiles. The manifest does not list itself, which is why
        // six paths stand here and manifest.json is absent.
        string[] expected =
        [
            "Android/RuntimeAssembliesReceipt.json",
            "Android/Dlls/AOTMetadata.json",
            "Android/Dlls/Sample.Core.dll.bytes",
            "Android/Dlls/System.Platform.dll.bytes",
            "Android/Dlls/System.Network.dll.bytes",
            "Android/Main.bundle",
        ];
        Assert.Equal(("1.0.0", "Android", "", ""), (manifest.version, manifest.platform, manifest.cdnRemoteUrl, manifest.cdnHotVRootUrl));
        Assert.Equal(expected, manifest.files!.Select(f => f.path));
        Assert.Equal(expected, manifest.startupFiles);
        // Comparing a hash with its own upper-case form fails on any lower-case hex digit, so the
        // manifest has to hold upper-case digests.
        Assert.All(manifest.files!, f => Assert.Equal(f.hash!.ToUpperInvariant(), f.hash));

        var receipt = set.Read<RuntimeAssemblyLoadReceipt>("RuntimeAssembliesReceipt.json");
        Assert.Equal((3, "Android"), (receipt.formatVersion, receipt.target));
        var aotList = set.Read<AOTMetadataInfo>("Dlls/AOTMetadata.json");
        Assert.Equal((1, "Android", "Android"), (aotList.formatVersion, aotList.platform, aotList.buildTarget));
        Assert.Equal(["Sample.Core.dll"], aotList.assemblies!);
    }

    [Fact]
    public void Hot_update_images_are_scrambled_and_AOT_images_are_plain()
    {
        var built = SampleContent.Assemblies("1.0.0").ToDictionary(p => Path.GetFileName(p));
        var set = new ContentSetEditor(SampleContent.Version100);

        var network = File.ReadAllBytes(set.PathOf("Dlls/System.Network.dll.bytes"));
        var original = File.ReadAllBytes(built["System.Network.dll"]);
        // Scrambling touches the first 256 bytes of the image, so the head must differ and the
        // tail must match. The slices throw if the assembly is shorter than that.
        Assert.NotEqual(original[..256], network[..256]);
        Assert.Equal(original[256..], network[256..]);
        // Apply changes the array in place, and applying it to scrambled bytes gives back the
        // plain ones. It has to come after the two comparisons above, which need the scrambled
        // form.
        ScramblerKey.Compiled.Apply(network, "network");
        Assert.Equal(original, network);

        Assert.Equal(File.ReadAllBytes(built["Sample.Core.dll"]), File.ReadAllBytes(set.PathOf("Dlls/Sample.Core.dll.bytes")));
    }

    [Fact]
    public void Building_the_same_content_twice_gives_the_same_bytes()
    {
        using var folder = new TemporaryFolder();
        SampleContent.Build("1.0.0", folder.Path);

        foreach (var file in Directory.GetFiles(SampleContent.Version100, "*", SearchOption.AllDirectories))
        {
            var again = Path.Combine(folder.Path, Path.GetRelativePath(SampleContent.Version100, file));
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(again));
        }

        // The loop looks up files by the names in the shared set, so a leftover temporary file
        // would go unnoticed there; this searches the new output for one.
        Assert.Empty(Directory.GetFiles(folder.Path, "*" + AtomicFile.TemporarySuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public void The_archive_form_holds_the_set_below_assets_and_verifies()
    {
        using var folder = new TemporaryFolder();
        var summary = SampleContent.Build("1.0.0", folder.Path, archive: true);

        var archive = folder.Combine(ContentArchive.FileName);
        Assert.Equal(archive, summary.Root);
        Assert.Equal([ContentArchive.FileName], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
        using (var zip = System.IO.Compression.ZipFile.OpenRead(archive))
        {
            Assert.Contains(zip.Entries, e => e.FullName == "assets/Android/manifest.json");
            Assert.Contains(zip.Entries, e => e.FullName == "assets/Android/Dlls/System.Network.dll.bytes");
        }

        // The archive is verified through location.Root, so the location has to stay open during
        // the call. Using declarations are disposed in reverse order, so it is released before the
        // temporary folder that holds the archive.
        using var location = ContentSetLocation.Open(archive);
        Assert.Equal("1.0.0", ContentSetVerifier.Verify(location.Root, ScramblerKey.Compiled).Version);
    }

    [Fact]
    public void The_scene_carries_the_version_of_the_build()
    {
        using var zip = System.IO.Compression.ZipFile.OpenRead(new ContentSetEditor(SampleContent.Version101).PathOf("Main.bundle"));
        using var reader = new StreamReader(zip.GetEntry("scenes/Main.json")!.Open());
        var scene = reader.ReadToEnd();
        Assert.Contains("\"resourceVersion\": \"1.0.1\"", scene, StringComparison.Ordinal);
        Assert.DoesNotContain("$(ContentVersion)", scene, StringComparison.Ordinal);
    }

    [Fact]
    public void Assemblies_built_for_another_version_are_refused()
    {
        using var folder = new TemporaryFolder();
        var options = new BuildOptions(SampleContent.ProjectDirectory, "1.0.0", folder.Path, PrebuiltAssemblies: SampleContent.Assemblies("1.0.1"));

        var failure = Assert.Throws<InvalidDataException>(() => ContentSetBuilder.Build(options, ScramblerKey.Compiled));
        Assert.Contains("was built for content version 1.0.1, not 1.0.0", failure.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path));
    }

    [Theory]
    [InlineData("1.0.x", "Invalid content version: only decimal digits and dots are allowed.")]
    [InlineData("", "Invalid content version: value is empty or too long.")]
    public void A_malformed_version_is_refused_before_anything_is_written(string version, string message)
    {
        using var folder = new TemporaryFolder();
        var options = new BuildOptions(SampleContent.ProjectDirectory, version, folder.Path, PrebuiltAssemblies: SampleContent.Assemblies("1.0.0"));

        var failure = Assert.Throws<InvalidDataException>(() => ContentSetBuilder.Build(options, ScramblerKey.Compiled));
        Assert.Equal(message, failure.Message);
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path));
    }

    [Fact]
    public void A_scene_that_names_a_texture_the_bundle_lacks_fails_the_build_and_leaves_the_output_as_it_was()
    {
        using var folder = new TemporaryFolder();
        var output = folder.Combine("out");
        SampleContent.Build("1.0.0", output);
        var before = Directory.GetFiles(output, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        var project = CopyProject(folder.Combine("project"));
        var scene = Path.Combine(project, "Scenes", "Main.json");
        // The text searched for must match the scene exactly. If it did not, Replace would change
        // nothing, the build would find no unknown texture to refuse and Assert.Throws would fail.
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"texture\": \"star\"", "\"texture\": \"stars\"", StringComparison.Ordinal));
        var options = new BuildOptions(project, "1.0.1", output, PrebuiltAssemblies: SampleContent.Assemblies("1.0.1"));

        var failure = Assert.Throws<InvalidDataException>(() => ContentSetBuilder.Build(options, ScramblerKey.Compiled));

        Assert.EndsWith("object 'Game', component 'SampleGame.Play.StarCatcher, System.Network', field 'starImage': texture 'stars' is not in this bundle.", failure.Message, StringComparison.Ordinal);
        var after = Directory.GetFiles(output, "*", SearchOption.AllDirectories);
        // Comparing the paths first catches added and removed files, and it ensures that the
        // lookup before[f] below finds a key for each file.
        Assert.Equal(before.Keys.Order(), after.Order());
        Assert.All(after, f => Assert.Equal(before[f], File.ReadAllBytes(f)));
    }

    // The description and its sources; the assembly projects only need to exist.
    private static string CopyProject(string destination)
    {
        foreach (var file in Directory.GetFiles(SampleContent.ProjectDirectory, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(SampleContent.ProjectDirectory, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
            {
                continue;
            }

            var target = Path.Combine(destination, relative);
            // File.Copy neither creates folders nor overwrites, so the parent is made here and the
            // destination must not already hold the files.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return destination;
    }
}
