namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// The confirmed 1.1 in force, 1.2 staged and never confirmed: each start installs or chooses as
/// the boot driver does, in a fresh process, and one start is killed with SIGKILL at a step that
/// keeps 1.1 as the last good set or switches back to it. Wherever the kill falls, 1.2 is used by
/// two starts and rejected, and 1.1 comes back with nothing left over beside the roots.
/// </summary>
public sealed class SlotCrashTests
{
    private const int Starts = 6;

    /// <summary>A step to kill at, and the start (counted from 0) that is killed there.</summary>
    public static TheoryData<string, int> Kills => new()
    {
        { HotUpdateSlots.BuildPreviousStep, 0 },
        { HotUpdateSlots.ReplacePreviousStep, 0 },
        { HotUpdatePendingInstaller.DeleteInstalledManifestStep, 0 },
        { HotUpdateSlots.SetAsideInForceStep, 2 },
        { HotUpdateSlots.RestorePreviousStep, 2 },
        { HotUpdateSlots.RemoveSetAsideStep, 2 },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public async Task A_kill_while_keeping_or_restoring_the_last_good_set_loses_nothing(string step, int killedStart)
    {
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();
        var packaged = fixture.WritePackagedManifest();
        var outcomes = new List<string>();
        for (var start = 0; start < Starts; start++)
        {
            var run = await PendingInstallCrashHost.RunAsync(fixture.DataDirectory, start == killedStart ? step : null, "--select", packaged);
            if (start == killedStart)
            {
                Assert.True(run.ExitCode == PendingInstallHostRun.KilledExitCode && run.Lines.Contains("stopped\t" + step), run.ToString());
                outcomes.Add("killed");
                continue;
            }

            Assert.True(run.Finished, run.ToString());
            outcomes.Add(run.Selected!);
        }

        var story = string.Join(", ", outcomes);
        Assert.Equal(2, outcomes.Count(o => o == "1.2"));
        Assert.DoesNotContain("1.0", outcomes);
        Assert.True(outcomes[^1] == "1.1" && outcomes[^2] == "1.1", story);
        Assert.Contains("\"version\":\"1.1\"", fixture.InstalledManifestText(), StringComparison.Ordinal);
        Assert.Equal(["1.2"], fixture.RejectedVersions());
        Assert.Equal(["HotUpdate", "HotUpdateState", "HotUpdateTemp"], Directory.GetFileSystemEntries(fixture.DataDirectory).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
