namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// Starts that install the staged 1.2 update and choose the active manifest, killed with SIGKILL
/// at each step of the trial bookkeeping and started again in fresh processes: a version that
/// never confirms is used by exactly two starts and then rejected for good, and a version that
/// confirmed is never rejected, wherever the kill falls.
/// </summary>
public sealed class TrialCrashTests
{
    private const int Starts = 6;
    private const string Rejection = "Installed manifest is ignored during startup: version 1.2 failed its trial";

    /// <summary>A step to kill at, and the start (counted from 0) that is killed there.</summary>
    public static TheoryData<string, int> UnconfirmedKills => new()
    {
        { HotUpdateTrial.WriteTrialRecordStep, 0 },
        { HotUpdateTrial.MoveTrialRecordStep, 0 },
        { HotUpdateTrial.TakeTryStep, 0 },
        { HotUpdateTrial.TryTakenStep, 0 },
        { HotUpdateTrial.MoveTrialRecordStep, 1 },
        { HotUpdateTrial.TryTakenStep, 1 },
        { HotUpdateTrial.RecordRejectionStep, 2 },
        { HotUpdateTrial.MoveRejectedRecordStep, 2 },
        { HotUpdateTrial.RejectedStep, 2 },
    };

    public static TheoryData<string, int> ConfirmedKills => new()
    {
        { HotUpdateTrial.TakeTryStep, 0 },
        { HotUpdateTrial.TryTakenStep, 0 },
        { HotUpdateTrial.ConfirmTrialStep, 0 },
        { HotUpdatePendingInstaller.CommitInstalledManifestStep, 0 },
    };

    [Theory]
    [MemberData(nameof(UnconfirmedKills))]
    public async Task A_version_that_never_confirms_is_used_by_two_starts_then_rejected_for_good(string step, int killedStart)
    {
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();
        var packaged = fixture.WritePackagedManifest();
        var uses = 0;
        var rejections = 0;
        var outcomes = new List<string>();
        for (var start = 0; start < Starts; start++)
        {
            var run = await PendingInstallCrashHost.RunAsync(fixture.DataDirectory, start == killedStart ? step : null, "--select", packaged);
            Assert.Empty(fixture.FindInconsistencies());
            if (start == killedStart)
            {
                Assert.True(run.ExitCode == PendingInstallHostRun.KilledExitCode && run.Lines.Contains("stopped\t" + step), run.ToString());

                // Killed after its try was taken, the start was loading the content: that try is spent.
                uses += step == HotUpdateTrial.TryTakenStep ? 1 : 0;
                outcomes.Add("killed");
                continue;
            }

            Assert.True(run.Finished, run.ToString());
            outcomes.Add(run.Selected!);
            uses += run.Selected == "1.2" ? 1 : 0;
            rejections += run.LogLines.Count(line => line.StartsWith("warning\t" + Rejection, StringComparison.Ordinal));
            Assert.All(run.LogLines, line => Assert.StartsWith("warning\t" + Rejection, line));
        }

        var story = string.Join(", ", outcomes);
        Assert.True(uses == HotUpdateTrial.TriesPerInstall, story);
        Assert.True(rejections == 1, story);
        // The confirmed 1.1 that 1.2 replaced was kept as the last good set, and runs again.
        Assert.Equal("1.1", outcomes[^1]);
        Assert.Contains("\"version\":\"1.1\"", fixture.InstalledManifestText(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(fixture.DataDirectory, HotUpdateSlots.PreviousFolderName)));
        Assert.Equal(["1.2"], fixture.RejectedVersions());
    }

    [Theory]
    [MemberData(nameof(ConfirmedKills))]
    public async Task A_version_that_confirmed_is_kept_by_every_later_start(string step, int killedStart)
    {
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();
        var packaged = fixture.WritePackagedManifest();
        for (var start = 0; start < Starts; start++)
        {
            // The first two starts run long enough to confirm; the later ones all fail before they could.
            string[] options = start < 2 ? ["--select", packaged, "--confirm"] : ["--select", packaged];
            var run = await PendingInstallCrashHost.RunAsync(fixture.DataDirectory, start == killedStart ? step : null, options);
            Assert.Empty(fixture.FindInconsistencies());
            if (start == killedStart)
            {
                Assert.True(run.ExitCode == PendingInstallHostRun.KilledExitCode, run.ToString());
                continue;
            }

            Assert.True(run.Finished && !run.LogLines.Any(), run.ToString());
            Assert.Equal("1.2", run.Selected);
        }

        Assert.Null(fixture.Trial());
        Assert.Empty(fixture.RejectedVersions());
        Assert.True(fixture.HasTargetInstalled());
    }
}
