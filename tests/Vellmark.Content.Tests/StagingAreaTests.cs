/*
 * Exercises the staging area on real folders, in the order its callers need: Clear, then StageFile
 * for a file, then Commit for the record. Staged files land under HotUpdateTemp and the record,
 * pending-install.json, under HotUpdateState, both inside the data folder. The other tests cover a
 * copy that does not match, a link in place of the staging root, and a path that climbs out of it.
 */
using System.Text;

namespace Vellmark.Content.Tests;

public sealed class StagingAreaTests
{
    private const string Md5OfAbc = "900150983CD24FB0D6963F7D28E17F72";

    [Fact]
    public void A_staged_file_is_checked_and_the_record_is_written_last_without_its_temporary_twin()
    {
        using var data = new TemporaryFolder();
        var entry = new UpdateFileInfo { path = "Android/Dlls/System.Network.dll.bytes", size = 3, hash = Md5OfAbc };
        StagingArea.Clear(data.Path);
        StagingArea.StageFile(data.Path, entry, output => output.Write("abc"u8));
        Assert.Equal("abc", File.ReadAllText(Path.Combine(data.Path, "HotUpdateTemp", "Android", "Dlls", "System.Network.dll.bytes")));

        var record = new HotUpdatePendingInstallInfo { targetManifest = new ManifestInfo { version = "1.0.1" }, filesToUpdate = [entry.path!] };
        StagingArea.Commit(data.Path, record, proof: null);

        var state = Path.Combine(data.Path, "HotUpdateState");
        var written = File.ReadAllText(Path.Combine(state, "pending-install.json"));
        // Compared as raw text, so the key names and the lack of spaces between key and value
        // count too.
        Assert.Contains("\"filesToUpdate\":[\"Android/Dlls/System.Network.dll.bytes\"]", written, StringComparison.Ordinal);
        Assert.Contains("\"version\":\"1.0.1\"", written, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(state, "pending-install.tmp")));
    }

    [Fact]
    public void A_copy_that_is_not_its_entry_fails_and_the_record_is_not_written()
    {
        using var data = new TemporaryFolder();
        StagingArea.Clear(data.Path);
        var entry = new UpdateFileInfo { path = "Android/Main.bundle", size = 3, hash = Md5OfAbc };
        // "abd" has the right length of 3, so only the digest can reject it.
        var error = Assert.Throws<IOException>(() => StagingArea.StageFile(data.Path, entry, output => output.Write("abd"u8)));
        Assert.Equal("Staged copy does not match its manifest entry: Android/Main.bundle", error.Message);
        Assert.False(File.Exists(Path.Combine(data.Path, "HotUpdateState", "pending-install.json")));
    }

    [Fact]
    public void Clearing_withdraws_the_record_first_and_removes_a_link_in_the_staging_roots_place_but_not_its_target()
    {
        using var data = new TemporaryFolder();
        using var elsewhere = new TemporaryFolder();
        var kept = Path.Combine(elsewhere.Path, "kept.txt");
        File.WriteAllText(kept, "not ours");
        var state = Directory.CreateDirectory(Path.Combine(data.Path, "HotUpdateState")).FullName;
        File.WriteAllBytes(Path.Combine(state, "pending-install.json"), Encoding.UTF8.GetBytes("{}"));
        // The staging root is now a link to a folder outside the data folder; a recursive delete
        // that followed it would take kept.txt along.
        Directory.CreateSymbolicLink(Path.Combine(data.Path, "HotUpdateTemp"), elsewhere.Path);

        StagingArea.Clear(data.Path);

        Assert.False(File.Exists(Path.Combine(state, "pending-install.json")));
        var staging = new DirectoryInfo(Path.Combine(data.Path, "HotUpdateTemp"));
        Assert.True(staging.Exists);
        // A null LinkTarget shows that a real directory has replaced the link.
        Assert.Null(staging.LinkTarget);
        Assert.Empty(staging.EnumerateFileSystemInfos());
        Assert.Equal("not ours", File.ReadAllText(kept));
    }

    /// <summary>
    /// Joined under /data/HotUpdateTemp, the two steps up would reach
    /// /data/HotUpdateState/pending-install.json, the record itself.
    /// </summary>
    [Fact]
    public void A_staged_path_cannot_leave_the_staging_root() =>
        Assert.Throws<InvalidDataException>(() => StagingArea.PathOf("/data", "Android/../../HotUpdateState/pending-install.json"));
}
