/*
 * Checks that the assemblies game code links against are delivered with the launcher. For each
 * assembly and type pair it looks in three places: the library list of Vellmark.deps.json, the
 * output folder, and the loaded assembly itself.
 */
using System.Text.Json;

namespace Vellmark.Launcher.Tests;

/// <summary>What the launcher offers to game code that arrives as hot-update assemblies.</summary>
public sealed class OfferedAssembliesTests
{
    // Game code's references resolve from the launcher's dependency list and output folder.
    [Theory]
    [InlineData("Vellmark.iOSGlue", "iOSLogs")]
    [InlineData("Vellmark.iOSGlue", "iOSReviewRequest")]
    [InlineData("Vellmark.ChannelSDK", "ChannelSDKInterface")]
    [InlineData("Vellmark.Shaders", "ScrollMaterial")]
    public void The_glue_game_code_calls_is_in_the_launchers_output(string assembly, string type)
    {
        // The packaged assets sit directly in the launcher's output folder, so their parent is the
        // folder to inspect.
        var output = Path.GetDirectoryName(BuiltSampleContent.PackagedAssets)!;
        using var deps = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(output, "Vellmark.deps.json")));
        // Library keys have the form name/version, so "Some.Library/1.2.3" is cut to
        // "Some.Library" before comparing.
        var libraries = deps.RootElement.GetProperty("libraries").EnumerateObject().Select(library => library.Name.Split('/')[0]);

        Assert.Contains(assembly, libraries);
        Assert.True(File.Exists(Path.Combine(output, assembly + ".dll")), assembly + ".dll is not beside the launcher.");
        // Type.GetType needs the namespace as well, so a bare name finds a type in the global
        // namespace; the fallback searches by simple name in any namespace.
        Assert.NotNull(Type.GetType($"{type}, {assembly}", throwOnError: false) ?? FindByName(assembly, type));
    }

    private static Type? FindByName(string assembly, string type) =>
        System.Reflection.Assembly.Load(assembly).GetTypes().FirstOrDefault(candidate => candidate.Name == type);
}
