using System.Reflection;
using Vellmark.Engine.Loading.Assemblies;

namespace Vellmark.Engine.Tests.Loading;

public sealed class HotUpdateRuntimeTests
{
    private static readonly byte[] s_engineImage = File.ReadAllBytes(typeof(HotUpdateRuntime).Assembly.Location);

    public static TheoryData<string, byte[]> NotAssemblies()
    {
        var noise = new byte[4096];
        // The fixed seed repeats the same bytes on each run, so a failure can be reproduced.
        new Random(7).NextBytes(noise);
        var dosStub = new byte[512];
        // Only the MZ signature is set and the rest stays zero, so a check of the first two bytes
        // alone would wrongly take this for an image.
        dosStub[0] = (byte)'M';
        dosStub[1] = (byte)'Z';
        return new()
        {
            { "empty", [] },
            { "one byte", [0x4D] },
            { "noise", noise },
            { "DOS header only", dosStub },
            { "headers cut", s_engineImage[..300] },
            { "native library", File.ReadAllBytes(NativeLibraryPath()) },
        };
    }

    [Theory]
    [InlineData(MetadataMatchMode.Strict)]
    [InlineData(MetadataMatchMode.Permissive)]
    public void AnImageOfAnApplicationAssemblyIsAccepted(MetadataMatchMode mode)
    {
        Assert.Equal(MetadataLoadResult.Ok, HotUpdateRuntime.LoadSupplementaryMetadata(s_engineImage, mode));

        // Both modes run in one process, so loading the same image again must not leave a second
        // entry of this name.
        var entry = Assert.Single(HotUpdateRuntime.SupplementedAssemblies, e => e.Name == "Vellmark.Engine");
        // The module version id ties the entry to this very build; a generated image can share the
        // name but not the id.
        Assert.Equal(typeof(HotUpdateRuntime).Assembly.ManifestModule.ModuleVersionId, entry.ModuleVersionId);
    }

    [Fact]
    public void AnAssemblyListedByTheHostButNotLoadedIsAnApplicationAssembly()
    {
        // The host's list holds full file paths joined by the platform's path separator.
        var list = (string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!;
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        // IsAssembly comes last because it opens the file, so the cheap name checks go first.
        // First throws if the list has no unloaded assembly left.
        var unloaded = list.Split(Path.PathSeparator)
            .First(p => p.EndsWith(".dll", StringComparison.Ordinal) && !loaded.Contains(Path.GetFileNameWithoutExtension(p)) && IsAssembly(p));

        Assert.Equal(MetadataLoadResult.Ok, HotUpdateRuntime.LoadSupplementaryMetadata(File.ReadAllBytes(unloaded), MetadataMatchMode.Strict));
    }

    [Theory]
    [MemberData(nameof(NotAssemblies))]
    public void BytesThatAreNoAssemblyAreRefusedWithoutAnException(string what, byte[] image)
    {
        _ = what;
        Assert.Equal(MetadataLoadResult.NotAnAssembly, HotUpdateRuntime.LoadSupplementaryMetadata(image, MetadataMatchMode.Permissive));
    }

    [Fact]
    public void AnAssemblyOfAnotherProgramIsRefused()
    {
        // The GUID ensures that the name is neither loaded nor on the host's list.
        var image = GeneratedAssembly.Build("Elsewhere.Tool." + Guid.NewGuid().ToString("N"));

        Assert.Equal(MetadataLoadResult.NotAnApplicationAssembly, HotUpdateRuntime.LoadSupplementaryMetadata(image, MetadataMatchMode.Permissive));
    }

    [Fact]
    public void StrictModeWantsTheCompiledBuildPermissiveModeOnlyTheName()
    {
        var engine = typeof(HotUpdateRuntime).Assembly.GetName();
        var otherVersion = GeneratedAssembly.Build(engine.Name!, new Version(9, 8, 7, 6));
        // Name and version equal the engine's, so only the content differs and strict mode has to
        // look further than the version.
        var otherBuild = GeneratedAssembly.Build(engine.Name!, engine.Version);

        Assert.Equal(MetadataLoadResult.VersionMismatch, HotUpdateRuntime.LoadSupplementaryMetadata(otherVersion, MetadataMatchMode.Strict));
        Assert.Equal(MetadataLoadResult.ContentMismatch, HotUpdateRuntime.LoadSupplementaryMetadata(otherBuild, MetadataMatchMode.Strict));
        Assert.Equal(MetadataLoadResult.Ok, HotUpdateRuntime.LoadSupplementaryMetadata(otherVersion, MetadataMatchMode.Permissive));
        Assert.Equal(MetadataLoadResult.Ok, HotUpdateRuntime.LoadSupplementaryMetadata(otherBuild, MetadataMatchMode.Permissive));
    }

    [Fact]
    public void AnUnknownModeIsAnArgumentFault()
    {
        // The image is a good one, which leaves the mode as the only possible cause of the
        // exception.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => HotUpdateRuntime.LoadSupplementaryMetadata(s_engineImage, (MetadataMatchMode)7));
        Assert.Equal("mode", ex.ParamName);
    }

    [Fact]
    public void AnAssemblyLoadedFromMemoryIsFoundByName()
    {
        var name = "Vellmark.Generated." + Guid.NewGuid().ToString("N");

        var assembly = HotUpdateRuntime.LoadAssembly(GeneratedAssembly.Build(name));

        Assert.Equal(name, assembly.GetName().Name);
        Assert.Same(assembly, Type.GetType($"{GeneratedAssembly.ComponentTypeName}, {name}")?.Assembly);
        // A second build of the same name is now accepted, because loading the first made that
        // name part of the application; a name never loaded gives NotAnApplicationAssembly.
        Assert.Equal(MetadataLoadResult.Ok, HotUpdateRuntime.LoadSupplementaryMetadata(GeneratedAssembly.Build(name), MetadataMatchMode.Permissive));
    }

    [Fact]
    public void AnImageThatIsNoAssemblyFailsToLoad()
    {
        Assert.Throws<BadImageFormatException>(() => HotUpdateRuntime.LoadAssembly([1, 2, 3, 4]));
    }

    private static bool IsAssembly(string path)
    {
        try
        {
            // Reads the identity from the file without loading the assembly, so probing does not
            // change the set of loaded assemblies. A native library throws
            // BadImageFormatException.
            AssemblyName.GetAssemblyName(path);
            return true;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Looks below the test output first, then beside the runtime's core library. The case needs a
    /// system whose native libraries end in .so, since First throws when there is none.
    /// </summary>
    private static string NativeLibraryPath() =>
        Directory.EnumerateFiles(AppContext.BaseDirectory, "*.so", SearchOption.AllDirectories).FirstOrDefault()
        ?? Directory.EnumerateFiles(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "*.so").First();
}
