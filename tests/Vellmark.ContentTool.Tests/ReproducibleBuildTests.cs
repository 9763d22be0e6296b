/*
 * Copies the sources into two folders, builds a content set from each and expects identical files,
 * then edits one constant in the second copy and expects exactly three files to differ. The order
 * matters: b is built before the edit, and each build has its own output folder, so a and b stay
 * usable as references. The same comparisons are then repeated through the verify command to check
 * its exit codes and messages.
 */
using Vellmark.ContentTool.Building;
using Vellmark.ContentTool.Verifying;

namespace Vellmark.ContentTool.Tests;

/// <summary>
/// The content tool's own build (each project compiled by <c>dotnet build</c>) from two copies of
/// the sources in two folders: the sets are identical, and a change to one source file of one
/// assembly changes that image, the receipt and the manifest, nothing else.
/// </summary>
public sealed class ReproducibleBuildTests : IDisposable
{
    /// <summary>
    /// Build settings that apply from the repository root down, so each copy needs them at its own
    /// root. A name that no longer exists there makes File.Copy throw.
    /// </summary>
    private static readonly string[] s_rootFiles = ["Directory.Build.props", "Directory.Packages.props", "BannedSymbols.txt", "global.json", ".editorconfig"];
    private static readonly string[] s_sourceFolders = ["src", "samples"];

    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_same_sources_built_in_two_folders_give_the_same_set_and_one_changed_source_changes_only_its_image()
    {
        var first = CopySources("first-checkout");
        // Another depth and a space in the path, so a folder name that leaks into an image makes
        // the sets differ.
        var second = CopySources(Path.Combine("elsewhere", "second checkout"));

        var a = Build(first, "a");
        var b = Build(second, "b");
        var same = ContentSetComparison.Compare(a, b);
        Assert.True(same.Identical, "differ: " + string.Join(", ", same.Different.Concat(same.OnlyInFirst).Concat(same.OnlyInSecond)));
        Assert.Equal(7, same.Same.Count);

        var source = Path.Combine(second, "samples", "SampleGame", "Game", "StarCatcher.cs");
        var text = File.ReadAllText(source);
        // Replace returns the text unchanged when nothing matches. This check makes a renamed or
        // edited constant fail here rather than as a puzzling comparison later.
        Assert.Contains("private const float ItemSize = 40f;", text, StringComparison.Ordinal);
        File.WriteAllText(source, text.Replace("private const float ItemSize = 40f;", "private const float ItemSize = 41f;", StringComparison.Ordinal));
        var changed = Build(second, "changed");

        var comparison = ContentSetComparison.Compare(a, changed);
        // StarCatcher.cs is compiled into System.Network. The manifest records each listed file's
        // hash, so it changes along with the image. The order of the list counts in this
        // assertion.
        Assert.Equal(["Android/Dlls/System.Network.dll.bytes", "Android/RuntimeAssembliesReceipt.json", "Android/manifest.json"], comparison.Different);
        Assert.Empty(comparison.OnlyInFirst);
        Assert.Empty(comparison.OnlyInSecond);

        var (code, output) = CliRunner.Run("verify", a, "--same-as", b);
        Assert.True(code == 0, output);
        Assert.Contains("all 7 files identical", output, StringComparison.Ordinal);
        (code, output) = CliRunner.Run("verify", a, "--same-as", changed);
        Assert.Equal(1, code);
        Assert.Contains("Android/Dlls/System.Network.dll.bytes", output, StringComparison.Ordinal);
        Assert.Contains("Not the same as", output, StringComparison.Ordinal);
        // The three files above and the four untouched ones make up the seven of the full set.
        Assert.Contains("3 files differ, 0 in one set only, 4 identical", output, StringComparison.Ordinal);
    }

    private string Build(string sources, string name)
    {
        var output = _folder.Combine("sets", name);
        // The empty assembly list makes the builder compile the projects from these sources;
        // SampleContent.Build passes ready-made assemblies instead.
        ContentSetBuilder.Build(new BuildOptions(Path.Combine(sources, "samples", "SampleGame"), "1.0.0", output, false, []), ScramblerKey.Compiled);
        return output;
    }

    // The sample and everything it builds from, as a fresh checkout holds it: no build outputs.
    private string CopySources(string name)
    {
        var repository = Path.GetFullPath(Path.Combine(SampleContent.ProjectDirectory, "..", ".."));
        var destination = _folder.Combine(name);
        foreach (var file in s_rootFiles)
        {
            Directory.CreateDirectory(destination);
            File.Copy(Path.Combine(repository, file), Path.Combine(destination, file));
        }

        foreach (var folder in s_sourceFolders)
        {
            CopyTree(Path.Combine(repository, folder), Path.Combine(destination, folder));
        }

        return destination;
    }

    private static void CopyTree(string source, string destination)
    {
        Directory.CreateDirectory(destination);
        foreach (var file in Directory.GetFiles(source))
        {
            File.Copy(file, Path.Combine(destination, Path.GetFileName(file)));
        }

        // Skipped at every level: outputs carried over could be reused by the build, and the two
        // sets would then match without two real compilations.
        foreach (var folder in Directory.GetDirectories(source).Where(d => Path.GetFileName(d) is not ("bin" or "obj")))
        {
            CopyTree(folder, Path.Combine(destination, Path.GetFileName(folder)));
        }
    }
}
