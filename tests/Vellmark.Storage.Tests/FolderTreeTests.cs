/*
 * Runs FolderTree and the folder handles it gives out against real folders on disk. Setup makes
 * two siblings, root and outside, and opens the tree on the temporary folder above both, so root
 * is itself a folder inside the tree. The tests put a link, a file or a pipe where something else
 * belongs, or move a folder that is already open, and then check what is refused. The outside
 * folder is where a followed link would lead, so the tests that link to it check that nothing
 * there was written or changed.
 */
namespace Vellmark.Storage.Tests;

/// <summary>Work relative to folders held open: no link on the way or at a name is followed, and a moved folder is told.</summary>
public sealed class FolderTreeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Root => _folder.Sub("root");

    private string Outside => _folder.Sub("outside");

    [Fact]
    public void Folders_are_created_and_files_written_read_renamed_and_removed_in_them()
    {
        using var tree = Setup();
        var folder = tree.CreateFolder(Path.Combine(Root, "a", "b"));
        using (var output = folder.CreateNew("f.tmp"))
        {
            output.Write("hello"u8);
        }

        folder.Rename("f.tmp", "f");
        using (var input = folder.OpenRead("f"))
        {
            Assert.Equal(5, input.Length);
        }

        // The tree hands back the handle it already holds for a folder, not a second one, and
        // gives the last part of the path as the name.
        Assert.Same(folder, tree.TryOpenParent(Path.Combine(Root, "a", "b", "f"), out var name));
        Assert.Equal("f", name);
        Assert.True(folder.DeleteFile("f"));
        // Deleting a name that is already gone is reported as false, not thrown.
        Assert.False(folder.DeleteFile("f"));
        Assert.Null(tree.TryOpenFolder(Path.Combine(Root, "missing", "c")));
        tree.EnsureInPlace();
    }

    [Theory]
    [InlineData("link to a folder")]
    [InlineData("file")]
    public void What_stands_where_a_folder_belongs_is_refused_and_not_followed(string entry)
    {
        // The entry stands at root/a while the tree is asked for root/a/b, so it is met on the way
        // and not as the last part.
        using var tree = Setup();
        var name = Path.Combine(Root, "a");
        if (entry == "file")
        {
            File.WriteAllText(name, "x");
        }
        else
        {
            Directory.CreateSymbolicLink(name, Outside);
        }

        Assert.Throws<UnsafeFileException>(() => tree.CreateFolder(Path.Combine(name, "b")));
        // A followed link would have left a folder b in here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Outside));
    }

    [Fact]
    public void A_link_at_a_file_s_name_is_removed_itself_and_its_target_left_alone()
    {
        using var tree = Setup();
        var victim = Path.Combine(Outside, "victim.txt");
        File.WriteAllText(victim, "must survive");
        File.CreateSymbolicLink(Path.Combine(Root, "f"), victim);
        var root = tree.CreateFolder(Root);

        // Both refusals are checked while the link is still there, because CreateReplacing below
        // takes it away and puts a regular file at the name.
        Assert.Throws<UnsafeFileException>(() => root.OpenRead("f"));
        Assert.ThrowsAny<IOException>(() => root.CreateNew("f"));
        using (var output = root.CreateReplacing("f"))
        {
            output.Write("new"u8);
        }

        Assert.Equal("must survive", File.ReadAllText(victim));
        Assert.Equal("new", File.ReadAllText(Path.Combine(Root, "f")));
    }

    [Fact]
    public void A_folder_moved_and_replaced_by_a_link_is_not_written_through_and_is_told()
    {
        // Where folders are not held open the test returns early and counts as passed.
        if (!FolderHandle.HoldsFolders)
        {
            return;
        }

        using var tree = Setup();
        var path = Path.Combine(Root, "a");
        var folder = tree.CreateFolder(path);
        // The handle was opened before the move, so it has to go on meaning the moved folder,
        // while the path now leads outside.
        Directory.Move(path, Path.Combine(Root, "moved"));
        Directory.CreateSymbolicLink(path, Outside);

        using (folder.CreateNew("f"))
        {
        }

        // The file went in through the handle, so it lies in root/moved; resolving the path again
        // would have put it in outside.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Outside));
        Assert.True(File.Exists(Path.Combine(Root, "moved", "f")));
        Assert.Throws<UnsafeFileException>(tree.EnsureInPlace);
    }

    [Fact]
    public void A_second_name_is_given_to_regular_files_only()
    {
        using var tree = Setup();
        File.WriteAllText(Path.Combine(Root, "f"), "bytes");
        File.CreateSymbolicLink(Path.Combine(Root, "link"), Path.Combine(Outside, "victim.txt"));
        var root = tree.CreateFolder(Root);
        var kept = tree.CreateFolder(Path.Combine(Root, "kept"));

        root.LinkOrCopy("f", kept, "f");
        // Only the link in root is created, never its target, so the refusal cannot depend on what
        // the link leads to.
        Assert.Throws<UnsafeFileException>(() => root.LinkOrCopy("link", kept, "link"));

        Assert.Equal("bytes", File.ReadAllText(Path.Combine(Root, "kept", "f")));
        Assert.False(File.Exists(Path.Combine(Root, "kept", "link")));
    }

    [Fact]
    public void The_root_itself_may_be_a_link()
    {
        // Setup is not used here because the tree has to be opened on the link itself. Links are
        // refused below the root, not at it.
        Directory.CreateDirectory(Root);
        var linked = _folder.Sub("linked-root");
        Directory.CreateSymbolicLink(linked, Root);
        using var tree = FolderTree.Open(linked);

        using (tree.CreateFolder(Path.Combine(linked, "a")).CreateNew("f"))
        {
        }

        Assert.True(File.Exists(Path.Combine(Root, "a", "f")));
    }

    [Fact]
    public void A_FIFO_is_refused_without_hanging()
    {
        if (!FolderHandle.HoldsFolders)
        {
            return;
        }

        using var tree = Setup();
        // Opening a FIFO for reading normally blocks until a writer opens it, and no writer ever
        // comes here, so an ordinary open would hang the test.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(Root, "pipe")]))
        {
            mkfifo.WaitForExit();
        }

        var root = tree.CreateFolder(Root);
        Assert.Throws<UnsafeFileException>(() => root.OpenRead("pipe"));
    }

    private FolderTree Setup()
    {
        // Tests that need a handle on root call CreateFolder(Root), which also accepts a folder
        // that exists. The caller disposes the tree.
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Outside);
        return FolderTree.Open(_folder.Path);
    }
}
