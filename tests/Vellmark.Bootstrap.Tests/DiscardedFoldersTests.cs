/*
 * Exercises the reset of a staging folder and the sweep of leftovers on a real temporary directory
 * tree. Each test builds the tree, makes one call, awaits DiscardedFolders.WhenDeleted and then
 * compares the names left beside the staging folder. The wait has to come before that listing,
 * because a folder still being deleted would appear in it.
 */
namespace Vellmark.Bootstrap.Tests;

/// <summary>A reset staging root is moved aside and deleted on a worker; what is left aside goes at a later start.</summary>
public sealed class DiscardedFoldersTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vellmark-discard-").FullName;

    private string Staging => Path.Combine(_root, "data", "HotUpdateTemp");

    [Fact]
    public async Task A_reset_folder_is_empty_at_once_and_its_old_content_is_deleted_on_a_worker()
    {
        Directory.CreateDirectory(Path.Combine(Staging, "Android", "Dlls"));
        File.WriteAllText(Path.Combine(Staging, "Android", "Dlls", "a.dll.bytes"), "staged");

        HotUpdatePendingInstaller.TryResetDirectory(Staging, "committed hot-update staging data");

        // Checked before the wait: the folder must exist again, empty, as soon as the reset
        // returns, since enumerating a missing folder throws.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Staging));
        await DiscardedFolders.WhenDeleted();
        Assert.Equal(["HotUpdateTemp"], Entries(Path.GetDirectoryName(Staging)!));
    }

    [Fact]
    public async Task A_linked_folder_is_moved_aside_and_removed_without_touching_its_target()
    {
        var target = Directory.CreateDirectory(Path.Combine(_root, "elsewhere")).FullName;
        File.WriteAllText(Path.Combine(target, "keep.txt"), "sentinel");
        Directory.CreateDirectory(Path.GetDirectoryName(Staging)!);
        Directory.CreateSymbolicLink(Staging, target);

        HotUpdatePendingInstaller.TryResetDirectory(Staging, "committed hot-update staging data");
        await DiscardedFolders.WhenDeleted();

        // LinkTarget is null for an ordinary folder, so the link was replaced and not merely
        // emptied.
        Assert.Null(new DirectoryInfo(Staging).LinkTarget);
        Assert.Equal(["HotUpdateTemp"], Entries(Path.GetDirectoryName(Staging)!));
        Assert.Equal("sentinel", File.ReadAllText(Path.Combine(target, "keep.txt")));
    }

    [Fact]
    public async Task Folders_left_aside_by_an_earlier_run_are_deleted_and_nothing_else_is()
    {
        var data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        Directory.CreateDirectory(Staging);
        var leftover = Directory.CreateDirectory(Path.Combine(data, "HotUpdateTemp.discarded-0123456789abcdef0123456789abcdef")).FullName;
        File.WriteAllText(Path.Combine(leftover, "old.bytes"), "old");
        // Shares the "HotUpdateTemp." prefix but not "discarded-", so a sweep that matches too
        // broadly fails here.
        File.WriteAllText(Path.Combine(data, "HotUpdateTemp.notes"), "not ours to delete");

        DiscardedFolders.DeleteLeftovers(Staging);
        await DiscardedFolders.WhenDeleted();

        Assert.Equal(["HotUpdateTemp", "HotUpdateTemp.notes"], Entries(data));
    }

    public void Dispose()
    {
        // A worker may still be deleting below the root, which would race with the recursive
        // delete.
        DiscardedFolders.WhenDeleted().Wait();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Enumeration order is unspecified, so names are sorted ordinally before comparison.
    /// </summary>
    private static string[] Entries(string folder) =>
        [.. Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
}
