/*
 * Runs the launcher with a temporary folder of the test's own and looks at what is left there and
 * at cache/startup.jitprofile in the data folder. One test plants folders named after an ended and
 * a running process and starts twice; the other puts something unsuitable at the record's path
 * before a single start. Run passes the folder as TMPDIR, and KeptRecord gives the path both tests
 * check.
 */
using System.Diagnostics;

namespace Vellmark.EndToEnd.Tests;

/// <summary>
/// The runtime's record of what a run compiled, kept in the data folder's cache for the next run:
/// a run leaves one regular file there and nothing in the temporary folder, and whatever a writer
/// of the data folder puts in its place is neither followed, nor waited on, nor kept.
/// </summary>
public sealed class JitProfileTests(ContentSets sets) : IClassFixture<ContentSets>
{
    [Fact]
    public void A_run_keeps_the_record_for_the_next_and_clears_the_folders_of_ended_runs()
    {
        var data = sets.NewFolder("jit-kept");
        var temporary = sets.NewFolder("jit-kept-tmp");
        var ofAKilledRun = PlantOwnFolder(temporary, EndedProcessId());
        // The test's own process is alive throughout, so the folder with its id must survive.
        var ofARunningOne = PlantOwnFolder(temporary, Environment.ProcessId);

        Run(data, temporary).AssertRan("1.0.0");
        var kept = KeptRecord(data);
        Assert.True(new FileInfo(kept).Length > 0);

        Run(data, temporary).AssertRan("1.0.0");
        Assert.True(new FileInfo(kept).Length > 0);
        Assert.False(Directory.Exists(ofAKilledRun));
        // Exactly one match also proves that neither run left a folder of its own behind.
        Assert.Equal([ofARunningOne], Directory.EnumerateFileSystemEntries(temporary, "vellmark-jit-*"));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void What_stands_in_the_record_s_place_is_replaced_by_a_regular_file(string planted)
    {
        var data = sets.NewFolder("jit-" + planted);
        // The link case points here; unchanged text after the run shows that nothing was written
        // through the link.
        var outside = Path.Combine(sets.NewFolder("jit-" + planted + "-outside"), "notes.txt");
        File.WriteAllText(outside, "the player's own file");
        var kept = KeptRecord(data);
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        switch (planted)
        {
            case "link":
                File.CreateSymbolicLink(kept, outside);
                break;
            case "fifo":
                // Opening a fifo normally blocks until the other end is opened, so a launcher that
                // opened it that way would hang until its run is stopped.
                using (var mkfifo = Process.Start("mkfifo", [kept]))
                {
                    mkfifo.WaitForExit();
                }

                break;
            default:
                // The inner folder makes it non-empty, so a plain non-recursive delete would fail.
                Directory.CreateDirectory(Path.Combine(kept, "inside"));
                break;
        }

        Run(data, sets.NewFolder("jit-" + planted + "-tmp")).AssertRan("1.0.0");

        Assert.Equal("the player's own file", File.ReadAllText(outside));
        var entry = new FileInfo(kept);
        // Three checks for three plants: LinkTarget is null only if no link is left, Exists is
        // false for a folder, and a fifo has length 0.
        Assert.Null(entry.LinkTarget);
        Assert.True(entry.Exists && entry.Length > 0, planted + " left in the record's place");
    }

    private LauncherRun Run(string data, string temporary) =>
        LauncherRun.Start(data, sets.Version100, environment: new Dictionary<string, string> { ["TMPDIR"] = temporary });

    private static string KeptRecord(string data) => Path.Combine(data, "cache", "startup.jitprofile");

    private static string PlantOwnFolder(string temporary, int processId)
    {
        var folder = Path.Combine(temporary, $"vellmark-jit-{processId}-planted");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "startup.jitprofile"), "left by a run");
        return folder;
    }

    /// <summary>
    /// Waits for a short-lived child to end, so that its id stands for a run that is over.
    /// </summary>
    private static int EndedProcessId()
    {
        using var ended = Process.Start("true")!;
        ended.WaitForExit();
        return ended.Id;
    }
}
