namespace Vellmark.EndToEnd.Tests;

/// <summary>
/// A release that fails its trial falls back to the release before it, not to the shipped content:
/// 1.1.0 installed and confirmed, then a 1.2.0 whose scene Main cannot load (valid by size and
/// digest); after its two failed starts 1.1.0 runs again, and only when 1.1.0's slot is damaged
/// too does the shipped 1.0.0 run, with a warning.
/// </summary>
public sealed class LastGoodSlotTests(ContentSets sets) : IClassFixture<ContentSets>
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_release_that_fails_its_trial_falls_back_to_the_last_good_release(bool damageLastGood)
    {
        var data = sets.NewFolder("slots");
        var good = UpdateRuns.WithVersion(sets, sets.Version101, "1.1.0");
        var broken = UpdateRuns.WithVersion(sets, sets.Version101BrokenMain, "1.2.0");
        Stage(data, good);
        LauncherRun.Start(data, sets.Version100).AssertRan("1.1.0");
        Stage(data, broken);

        for (var start = 0; start < 2; start++)
        {
            LauncherRun.Start(data, sets.Version100).AssertFailed("Failed to load scene: Scene 'Main'");
        }

        var lastGood = Path.Combine(data, "HotUpdatePrevious");
        Assert.True(File.Exists(Path.Combine(lastGood, "Android", "manifest.json")));
        if (damageLastGood)
        {
            // 1.1.0's own bundle: 1.2.0 installed another, so this copy is the last good slot's alone.
            ContentEdits.FlipByte(Path.Combine(lastGood, "Android", "Main.bundle"), 100);
        }

        var third = LauncherRun.Start(data, sets.Version100);
        var later = LauncherRun.Start(data, sets.Version100);

        var expected = damageLastGood ? "1.0.0" : "1.1.0";
        third.AssertRan(expected);
        later.AssertRan(expected);
        Assert.Empty(later.Warnings);
        Assert.False(Directory.Exists(lastGood));
        var rejected = "Installed manifest is ignored during startup: version 1.2.0 failed its trial (2 starts that did not reach confirmation) and is rejected; content version 1.2.0 is left and ";
        Assert.Equal(
            damageLastGood
                ? ["The last good content 1.1.0 cannot be used either: installed file is missing or invalid: Android/Main.bundle", rejected + "1.0.0 runs"]
                : [rejected + "the last good 1.1.0 runs"],
            third.Warnings);
    }

    private void Stage(string data, string release) =>
        ContentSets.RunTool("stage", "--force", "--data-dir", data, "--assets-dir", sets.Version100, "--from", release);
}
