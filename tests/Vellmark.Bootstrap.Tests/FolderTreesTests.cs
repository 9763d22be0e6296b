/*
 * Runs FolderTrees.Delete and FolderTrees.Empty on real trees under a temporary folder and then
 * looks at what is left on disk. Delete takes the whole tree, or just the link when the given path
 * is itself a link. Empty spares the files whose names its filter accepts, along with the folders
 * leading to them, and reports each folder it removes through a callback. A folder outside the
 * tree serves as link target and has to survive.
 */
namespace Vellmark.Bootstrap.Tests;

/// <summary>A staging root is deleted or emptied with its files across the cores, and no link is followed on the way.</summary>
public sealed class FolderTreesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vellmark-folder-trees-").FullName;

    [Theory]
    [InlineData(3)]
    [InlineData(300)]
    public void Every_file_and_folder_goes_hidden_ones_included(int files)
    {
        var staging = Path.Combine(_root, "HotUpdateTemp");
        for (var index = 0; index < files; index++)
        {
            // Even indexes go to Dlls and odd ones to Art/Deep, and each tenth name starts with a
            // dot, which hides it on Unix: 0 gives Dlls/.f0.bytes, 1 gives Art/Deep/f1.bytes, 10
            // gives Dlls/.f10.bytes.
            var path = Path.Combine(staging, "Android", index % 2 == 0 ? "Dlls" : "Art/Deep", $"{(index % 10 == 0 ? "." : string.Empty)}f{index}.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "staged");
        }

        FolderTrees.Delete(staging);

        Assert.False(Directory.Exists(staging));
    }

    [Fact]
    public void Links_inside_or_in_the_folders_place_are_removed_and_their_targets_kept()
    {
        var outside = Directory.CreateDirectory(Path.Combine(_root, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "sentinel");
        // Creates both levels at once, then steps back up from Android, so staging is
        // HotUpdateTemp.
        var staging = Directory.CreateDirectory(Path.Combine(_root, "HotUpdateTemp", "Android")).Parent!.FullName;
        for (var index = 0; index < 100; index++)
        {
            File.WriteAllText(Path.Combine(staging, "Android", $"f{index}.bytes"), "staged");
        }

        Directory.CreateSymbolicLink(Path.Combine(staging, "Android", "Linked"), outside);
        File.CreateSymbolicLink(Path.Combine(staging, "Android", "linked.txt"), Path.Combine(outside, "keep.txt"));
        var linkedRoot = Path.Combine(_root, "LinkedTemp");
        Directory.CreateSymbolicLink(linkedRoot, outside);

        FolderTrees.Delete(staging);
        FolderTrees.Delete(linkedRoot);

        Assert.False(Directory.Exists(staging));
        // The target still exists, so a link left behind would be found here.
        Assert.False(Path.Exists(linkedRoot));
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        Assert.Equal("sentinel", File.ReadAllText(Path.Combine(outside, "keep.txt")));
    }

    [Fact]
    public void Emptying_keeps_the_accepted_files_and_their_folders_and_removes_the_rest_deepest_first()
    {
        var outside = Directory.CreateDirectory(Path.Combine(_root, "outside")).FullName;
        var staging = Path.Combine(_root, "HotUpdateTemp");
        foreach (var path in new[] { "Android/Dlls/a.bytes", "Android/Dlls/a.bytes.part", "Android/Extra/Deep/b.bin", "Android/Extra/Empty/", "Android/c.bin" })
        {
            var full = Path.Combine(staging, path);
            // For a path ending in a slash GetDirectoryName only drops the slash, so Extra/Empty
            // is created as a folder and no file is written into it.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!path.EndsWith('/'))
            {
                File.WriteAllText(full, "staged");
            }
        }

        // The filter would accept this name, yet the link must go: accepted names save files, not
        // links, and otherwise Extra would have to stay.
        Directory.CreateSymbolicLink(Path.Combine(staging, "Android", "Extra", "linked.part"), outside);
        var removed = new List<string>();

        FolderTrees.Empty(staging, name => name.EndsWith(".part", StringComparison.Ordinal), folder => removed.Add(Path.GetRelativePath(staging, folder)));

        // Both subfolders come before Extra, since a folder can only be removed once it is empty.
        // Android and Dlls are not reported because they still lead to a.bytes.part.
        Assert.Equal(["Android/Extra/Deep", "Android/Extra/Empty", "Android/Extra"], removed);
        Assert.Equal(
            ["Android", "Android/Dlls", "Android/Dlls/a.bytes.part"],
            Directory.GetFileSystemEntries(staging, "*", SearchOption.AllDirectories).Select(path => Path.GetRelativePath(staging, path)).Order(StringComparer.Ordinal));
        Assert.True(Directory.Exists(outside));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
