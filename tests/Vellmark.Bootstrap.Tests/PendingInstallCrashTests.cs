using Xunit.Abstractions;

namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// Kills a start with SIGKILL in the middle of an install, then runs the next start in a fresh
/// process: that start must return normally, must never see an installed manifest whose files are
/// not in place, and must finish what the killed start left.
/// </summary>
public sealed class PendingInstallCrashTests(ITestOutputHelper output)
{
    /// <summary>How many random kills to run; the benchmark raises it.</summary>
    public const string KillCountVariable = "VELLMARK_CRASH_KILLS";

    /// <summary>A file to which the random-kill test appends its tally, for the benchmark.</summary>
    public const string ReportVariable = "VELLMARK_CRASH_REPORT";

    private const int RandomKillFileSize = 8 << 20;

    private const string InterruptedCopy = "killed while uncommitted";

    public static TheoryData<string> Steps =>
    [
        HotUpdatePendingInstaller.DeleteInstalledManifestStep,
        HotUpdatePendingInstaller.DeleteInstalledFilesStep,
        HotUpdatePendingInstaller.CopyStagedFilesStep,
        HotUpdatePendingInstaller.CopyStagedFileStepPrefix + PendingInstallFixture.BundlePath,
        HotUpdateTrial.WriteTrialRecordStep,
        HotUpdateTrial.MoveTrialRecordStep,
        HotUpdatePendingInstaller.CommitInstalledManifestStep,
        HotUpdatePendingInstaller.MoveInstalledManifestStep,
        HotUpdatePendingInstaller.DeletePendingRecordStep,
        HotUpdatePendingInstaller.DeletePendingTemporaryRecordStep,
        HotUpdatePendingInstaller.ResetStagingRootStep,
    ];

    [Theory]
    [MemberData(nameof(Steps))]
    public async Task KillAtAStepThenRestart(string step)
    {
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();

        var killed = await PendingInstallCrashHost.RunAsync(fixture.DataDirectory, step);

        Assert.True(killed.ExitCode == PendingInstallHostRun.KilledExitCode && killed.Lines.Contains("stopped\t" + step), killed.ToString());
        Assert.Empty(fixture.FindInconsistencies());
        var committed = step is HotUpdatePendingInstaller.DeletePendingRecordStep
            or HotUpdatePendingInstaller.DeletePendingTemporaryRecordStep
            or HotUpdatePendingInstaller.ResetStagingRootStep;
        var expectedManifest = step == HotUpdatePendingInstaller.DeleteInstalledManifestStep ? fixture.Installed()
            : committed ? fixture.Target()
            : null;
        Assert.Equal(expectedManifest is null ? null : PendingInstallFixture.ManifestText(expectedManifest), fixture.InstalledManifestText());
        Assert.Equal(step == HotUpdatePendingInstaller.MoveInstalledManifestStep, File.Exists(fixture.InstalledManifestPath + ".tmp"));
        var recordLeft = File.Exists(fixture.PendingPath);
        Assert.Equal(step is not HotUpdatePendingInstaller.DeletePendingTemporaryRecordStep and not HotUpdatePendingInstaller.ResetStagingRootStep, recordLeft);
        Assert.Equal(step != HotUpdatePendingInstaller.ResetStagingRootStep, File.Exists(fixture.PendingTemporaryPath));
        Assert.True(fixture.StagedUpdateIsIntact());
        var trialWritten = committed || step is HotUpdatePendingInstaller.CommitInstalledManifestStep or HotUpdatePendingInstaller.MoveInstalledManifestStep;
        Assert.Equal(trialWritten ? "1.2:" + HotUpdateTrial.TriesPerInstall : null, fixture.Trial());

        Assert.Empty(await FindRestartProblemsAsync(fixture));
    }

    [Fact]
    public async Task RandomKillsWhileCopyingBigFilesThenRestart()
    {
        var kills = int.TryParse(Environment.GetEnvironmentVariable(KillCountVariable), out var count) ? count : 10;
        var random = new Random(20261223);
        TimeSpan installTime;
        using (var calibration = PendingInstallFixture.Create(RandomKillFileSize))
        {
            calibration.StageUpdate();
            installTime = await PendingInstallCrashHost.MeasureInstallAsync(calibration.DataDirectory);
        }

        var outcomes = new Dictionary<string, int>();
        var inconsistent = new List<string>();

        // The kills are spread over the measured install; on a loaded machine the install a kill
        // meets may run faster or slower than the measured one, so a few more kills (at most twice
        // as many again) are made until a quarter of the planned ones have landed in the copy.
        var wanted = (kills + 3) / 4;
        for (var kill = 0; kill < kills || (outcomes.GetValueOrDefault(InterruptedCopy) < wanted && kill < kills * 3); kill++)
        {
            using var fixture = PendingInstallFixture.Create(RandomKillFileSize);
            fixture.StageUpdate();
            var delay = installTime * random.NextDouble();

            var killed = await PendingInstallCrashHost.RunAndKillAsync(fixture.DataDirectory, delay);
            var outcome = Describe(fixture, killed);
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
            var problems = fixture.FindInconsistencies();
            try
            {
                problems.AddRange(await FindRestartProblemsAsync(fixture));
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                problems.Add(ex.Message);
            }

            if (problems.Count > 0)
            {
                inconsistent.Add($"kill {kill} after {delay.TotalMilliseconds:F1} ms ({outcome}): {string.Join("; ", problems)}");
            }
        }

        var made = outcomes.Values.Sum();
        var tally = $"{made} kills over an install of {installTime.TotalMilliseconds:F0} ms: {inconsistent.Count} inconsistent; "
            + string.Join(", ", outcomes.OrderBy(pair => pair.Key, StringComparer.Ordinal).Select(pair => $"{pair.Value} {pair.Key}"));
        output.WriteLine(tally);
        inconsistent.ForEach(output.WriteLine);
        var report = Environment.GetEnvironmentVariable(ReportVariable);
        if (!string.IsNullOrWhiteSpace(report))
        {
            File.AppendAllLines(report, [tally, .. inconsistent]);
        }

        Assert.Empty(inconsistent);

        // A kill before the first change or after the commit proves nothing about the copy: a good
        // share of them must land while the installed files are being replaced.
        Assert.True(outcomes.GetValueOrDefault(InterruptedCopy) >= wanted, "Too few kills interrupted the copy: " + tally);
    }

    /// <summary>Where in the lifecycle a killed start stopped, judged from the disk.</summary>
    private static string Describe(PendingInstallFixture fixture, PendingInstallHostRun killed)
    {
        if (killed.Finished)
        {
            return "finished before the kill";
        }

        var manifest = fixture.InstalledManifestText();
        if (manifest == PendingInstallFixture.ManifestText(fixture.Installed()))
        {
            return "killed before the first change";
        }

        if (manifest is null)
        {
            return InterruptedCopy;
        }

        return File.Exists(fixture.PendingPath) ? "killed after the commit" : "killed during the clean-up";
    }

    /// <summary>
    /// Runs the next start and lists what differs from a finished install: the target in place, the
    /// record and its temporary twin gone, and the staged copies removed when the record was still
    /// there (a start that finds no record leaves the staging folder alone).
    /// </summary>
    private static async Task<List<string>> FindRestartProblemsAsync(PendingInstallFixture fixture)
    {
        var recordLeft = File.Exists(fixture.PendingPath);
        var staged = StagingSnapshot(fixture);
        var restart = await PendingInstallCrashHost.RunAsync(fixture.DataDirectory);
        var problems = fixture.FindInconsistencies();
        if (!restart.Finished || restart.LogLines.Any())
        {
            problems.Add("the restart did not finish quietly: " + restart);
        }

        if (!fixture.HasTargetInstalled())
        {
            problems.Add("the restart did not leave the target installed");
        }

        // However the install was stopped, the committed target is on trial with every try.
        if (fixture.Trial() != "1.2:" + HotUpdateTrial.TriesPerInstall)
        {
            problems.Add("the restart left the trial record at " + (fixture.Trial() ?? "none"));
        }

        if (File.Exists(fixture.PendingPath) || File.Exists(fixture.PendingTemporaryPath) || File.Exists(fixture.InstalledManifestPath + ".tmp"))
        {
            problems.Add("the restart left a record or a temporary file");
        }

        if (recordLeft ? !fixture.StagingIsEmpty() : StagingSnapshot(fixture) != staged)
        {
            problems.Add(recordLeft ? "the restart left staged copies behind" : "the restart touched the staging folder without a record");
        }

        return problems;
    }

    private static string StagingSnapshot(PendingInstallFixture fixture) =>
        string.Join('|', Directory.EnumerateFileSystemEntries(fixture.StagingRoot, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(path => File.Exists(path) ? $"{path}:{new FileInfo(path).Length}" : path));
}
