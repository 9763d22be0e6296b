/*
 * Follows one data folder through several launcher starts, since a trial is decided across
 * processes. Stage leaves a release pending, the next start installs it, and the files in
 * HotUpdateState carry the outcome from one start to the next. Tests therefore depend on the
 * number and order of starts: two unconfirmed ones use up the trial, and the third rejects the
 * release and returns to the packaged content. AssertRejected makes that third start itself, so
 * callers must stop after two.
 */
using System.Text.Json.Nodes;

namespace Vellmark.EndToEnd.Tests;

/// <summary>
/// Installed updates on trial: a release that cannot start, or is killed, in its first two starts
/// is rejected and the packaged content comes back; a release that ran long enough is kept
/// whatever happens to it later; a newer release after a rejected one is tried again.
/// </summary>
public sealed class TrialStartTests(ContentSets sets) : IClassFixture<ContentSets>
{
    /// <summary>
    /// The count in this text ties it to the loops of two starts below; a different trial limit
    /// would need both changed.
    /// </summary>
    private const string Rejected = "Installed manifest is ignored during startup: version 1.0.1 failed its trial (2 starts that did not reach confirmation) and is rejected; content version 1.0.1 is left and 1.0.0 runs";

    [Fact]
    public void A_release_whose_Main_scene_cannot_load_fails_twice_then_the_packaged_content_runs()
    {
        var data = sets.NewFolder("broken-main");
        Stage(data, sets.Version100, sets.Version101BrokenMain);

        for (var start = 0; start < 2; start++)
        {
            // AssertFailed also requires that the game never logged a running version, so these
            // starts end before the release runs at all.
            LauncherRun.Start(data, sets.Version100).AssertFailed("Failed to load scene: Scene 'Main'");
        }

        AssertRejected(data, sets.Version100);
    }

    [Fact]
    public void A_release_killed_twice_before_it_confirms_is_rejected_and_the_packaged_content_runs()
    {
        var data = sets.NewFolder("killed");
        Stage(data, sets.Version100, sets.Version101);

        for (var start = 0; start < 2; start++)
        {
            // The kill comes after the game has logged 1.0.1, which shows that running alone does
            // not confirm a release. SIGKILL leaves the process no chance to record anything on
            // its way out.
            LauncherRun.StartAndKillWhenRunning(data, sets.Version100, "1.0.1");
        }

        AssertRejected(data, sets.Version100);
    }

    [Fact]
    public void A_release_that_confirmed_and_fails_later_is_kept()
    {
        var data = sets.NewFolder("confirmed");
        // The package is edited further down, so the test works on its own copy and leaves the
        // shared set intact for the others.
        var assets = sets.Copy(sets.Version100, "breaks-later");
        Stage(data, assets, sets.Version101);

        var confirmed = LauncherRun.Start(data, assets);
        confirmed.AssertRan("1.0.1");
        Assert.Contains("Hot-update version 1.0.1 passed its trial.", confirmed.Log, StringComparison.Ordinal);
        Assert.False(File.Exists(TrialPath(data)));

        // The AOT list comes from the package for both versions; broken there, every start fails.
        ContentEdits.EditJson(Path.Combine(assets, "Android", "Dlls", "AOTMetadata.json"), list => list["assemblies"]!.AsArray().Add("System.Platform.dll"));
        // Three failures are one more than a trial allows, so a release still on trial would have
        // been rejected by the last of them.
        for (var start = 0; start < 3; start++)
        {
            var failed = LauncherRun.Start(data, assets);
            failed.AssertFailed("AOT assembly conflicts with a hot-update DLL: System.Platform.dll");
            Assert.Empty(failed.Warnings);
        }

        Assert.True(File.Exists(Path.Combine(ContentEdits.InstallRoot(data), "Android", "manifest.json")));
        // A missing file, rather than an empty list, shows that no version was ever rejected in
        // this folder.
        Assert.False(File.Exists(RejectedPath(data)));
    }

    [Fact]
    public void A_newer_release_after_a_rejected_one_is_tried()
    {
        var data = sets.NewFolder("newer");
        Stage(data, sets.Version100, sets.Version101BrokenMain);
        // Two failing starts and the one that rejects 1.0.1. Their results are not checked here;
        // the rejected list read afterwards shows that the state was reached.
        for (var start = 0; start < 3; start++)
        {
            LauncherRun.Start(data, sets.Version100);
        }

        Assert.Equal(["1.0.1"], RejectedVersions(data));

        Stage(data, sets.Version100, sets.Version102);
        var newer = LauncherRun.Start(data, sets.Version100);

        newer.AssertRan("1.0.2");
        Assert.Empty(newer.Warnings);
        Assert.Contains("Hot-update version 1.0.2 passed its trial.", newer.Log, StringComparison.Ordinal);
        // Accepting 1.0.2 does not clear the earlier rejection, and the rejected 1.0.1 does not
        // hold back a higher version.
        Assert.Equal(["1.0.1"], RejectedVersions(data));
    }

    private static void Stage(string data, string assets, string release) =>
        ContentSets.RunTool("stage", "--force", "--data-dir", data, "--assets-dir", assets, "--from", release);

    // The third start rejects 1.0.1 with one warning and runs the packaged content; so do later ones, quietly.
    private static void AssertRejected(string data, string assets)
    {
        var third = LauncherRun.Start(data, assets);
        third.AssertRan("1.0.0");
        // Comparing the whole list means a second warning of any kind fails the test as well.
        Assert.Equal([Rejected], third.Warnings);
        Assert.True(ContentEdits.IsEmptyFolder(ContentEdits.InstallRoot(data)), third.ToString());
        Assert.Equal(["1.0.1"], RejectedVersions(data));

        var later = LauncherRun.Start(data, assets);
        later.AssertRan("1.0.0");
        Assert.Empty(later.Warnings);
        // The list still holds a single entry, so a later start neither forgets the rejection nor
        // records it twice.
        Assert.Equal(["1.0.1"], RejectedVersions(data));
    }

    private static string TrialPath(string data) => Path.Combine(data, "HotUpdateState", "trial.json");

    private static string RejectedPath(string data) => Path.Combine(data, "HotUpdateState", "rejected-versions.json");

    /// <summary>
    /// Throws when the file or its "versions" array is missing, so a rejection that was never
    /// recorded fails the test instead of reading as an empty list.
    /// </summary>
    private static string[] RejectedVersions(string data) =>
        [.. JsonNode.Parse(File.ReadAllText(RejectedPath(data)))!["versions"]!.AsArray().Select(version => version!.GetValue<string>())];
}
