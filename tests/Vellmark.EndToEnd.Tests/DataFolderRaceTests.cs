namespace Vellmark.EndToEnd.Tests;

/// <summary>
/// Two programs on one data folder: two launchers started a few milliseconds apart on one pending
/// update, and a launcher starting while the content tool stages. Each round must end with the
/// update in force at the next start; before the data folder had locks, 5 of 12 and 4 to 6 of 12
/// rounds lost it. Every start quits normally after Main, which confirms its content, so the
/// rounds test the locks, not the trial. And two launchers racing on a start that falls back to
/// the last good release: both run it, and so does the next start.
/// </summary>
public sealed class DataFolderRaceTests(ContentSets sets) : IClassFixture<ContentSets>
{
    private const int Rounds = 12;

    [Fact]
    public async Task Two_launchers_racing_on_a_pending_update_lose_nothing()
    {
        var losses = new List<string>();
        for (var round = 0; round < Rounds; round++)
        {
            var data = sets.NewFolder("race-launchers");
            ContentSets.RunTool("stage", "--force", "--data-dir", data, "--assets-dir", sets.Version100, "--from", sets.Version101);

            var first = Task.Run(() => LauncherRun.Start(data, sets.Version100));
            await Task.Delay(round * 150 / (Rounds - 1));
            var second = Task.Run(() => LauncherRun.Start(data, sets.Version100));
            var runs = await Task.WhenAll(first, second);

            foreach (var run in runs)
            {
                Assert.True(run.ExitCode == 0, $"round {round}: {run}");
            }

            var next = LauncherRun.Start(data, sets.Version100);
            if (next.ExitCode != 0 || !next.Log.Contains("Sample game running resource version 1.0.1", StringComparison.Ordinal))
            {
                losses.Add($"round {round}: {next}");
            }
        }

        Assert.Empty(losses);
    }

    [Fact]
    public async Task Two_launchers_racing_on_a_fall_back_both_run_the_last_good_release()
    {
        const int FallBackRounds = 4;
        var good = UpdateRuns.WithVersion(sets, sets.Version101, "1.1.0");
        var broken = UpdateRuns.WithVersion(sets, sets.Version101BrokenMain, "1.2.0");
        for (var round = 0; round < FallBackRounds; round++)
        {
            var data = sets.NewFolder("race-fall-back");
            ContentSets.RunTool("stage", "--force", "--data-dir", data, "--assets-dir", sets.Version100, "--from", good);
            LauncherRun.Start(data, sets.Version100).AssertRan("1.1.0");
            ContentSets.RunTool("stage", "--force", "--data-dir", data, "--assets-dir", sets.Version100, "--from", broken);
            for (var start = 0; start < 2; start++)
            {
                LauncherRun.Start(data, sets.Version100).AssertFailed("Failed to load scene: Scene 'Main'");
            }

            var first = Task.Run(() => LauncherRun.Start(data, sets.Version100));
            await Task.Delay(round * 150 / (FallBackRounds - 1));
            var second = Task.Run(() => LauncherRun.Start(data, sets.Version100));
            foreach (var run in await Task.WhenAll(first, second))
            {
                run.AssertRan("1.1.0");
            }

            LauncherRun.Start(data, sets.Version100).AssertRan("1.1.0");
            // Nothing of a switch is left beside the roots, and the last good slot went with the switch.
            Assert.Equal(["HotUpdate", "HotUpdateState", "HotUpdateTemp"], Directory.GetFileSystemEntries(data, "HotUpdate*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
    }

    [Fact]
    public async Task A_launcher_starting_while_the_tool_stages_loses_nothing_the_tool_reported()
    {
        var losses = new List<string>();
        for (var round = 0; round < Rounds; round++)
        {
            var data = sets.NewFolder("race-stage");

            // A first run leaves a data folder in use, as on a device.
            LauncherRun.Start(data, sets.Version100).AssertRan("1.0.0");
            var stage = Task.Run(() => DotnetProcess.Run(
                EndToEndPaths.ContentTool,
                ["stage", "--force", "--data-dir", data, "--assets-dir", sets.Version100, "--from", sets.Version101]));
            await Task.Delay(round * 400 / (Rounds - 1));
            var launcher = Task.Run(() => LauncherRun.Start(data, sets.Version100));
            var staged = await stage;
            var run = await launcher;

            Assert.True(run.ExitCode == 0, $"round {round}: {run}");
            Assert.True(staged.ExitCode == 0, $"round {round}: {staged}");
            var next = LauncherRun.Start(data, sets.Version100);
            if (next.ExitCode != 0 || !next.Log.Contains("Sample game running resource version 1.0.1", StringComparison.Ordinal))
            {
                losses.Add($"round {round}: {next}");
            }
        }

        Assert.Empty(losses);
    }
}
