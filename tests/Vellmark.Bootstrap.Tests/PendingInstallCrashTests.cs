using System.Globalization;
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
    private const string InterruptedCleanUp = "killed during the clean-up";

    // The staged files are gone by then; the kept downloads hold the other folders.
    private const string RemoveArtFolderStep = HotUpdatePendingInstaller.RemoveStagedFolderStepPrefix + "Android/Art";

    // Enough staged files across enough folders that emptying the staging area takes a while.
    private const int CleanUpExtraFiles = 400;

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
        RemoveArtFolderStep,
    ];

    [Theory]
    [MemberData(nameof(Steps))]
    public async Task KillAtAStepThenRestart(string step)
    {
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();
        fixture.PlantKeptDownloads();

        var killed = await PendingInstallCrashHost.RunAsync(fixture.DataDirectory, step);

        Assert.True(killed.ExitCode == PendingInstallHostRun.KilledExitCode && killed.Lines.Contains("stopped\t" + step), killed.ToString());
        Assert.Empty(fixture.FindInconsistencies());
        var emptying = step is HotUpdatePendingInstaller.ResetStagingRootStep or RemoveArtFolderStep;
        var committed = emptying || step is HotUpdatePendingInstaller.DeletePendingRecordStep
            or HotUpdatePendingInstaller.DeletePendingTemporaryRecordStep;
        var expectedManifest = step == HotUpdatePendingInstaller.DeleteInstalledManifestStep ? fixture.Installed()
            : committed ? fixture.Target()
            : null;
        Assert.Equal(expectedManifest is null ? null : PendingInstallFixture.ManifestText(expectedManifest), fixture.InstalledManifestText());
        Assert.Equal(step == HotUpdatePendingInstaller.MoveInstalledManifestStep, File.Exists(fixture.InstalledManifestPath + ".tmp"));
        var recordLeft = File.Exists(fixture.PendingPath);
        Assert.Equal(step is not HotUpdatePendingInstaller.DeletePendingTemporaryRecordStep && !emptying, recordLeft);
        Assert.Equal(!emptying, File.Exists(fixture.PendingTemporaryPath));
        Assert.Equal(step != RemoveArtFolderStep, fixture.StagedUpdateIsIntact());
        var trialWritten = committed || step is HotUpdatePendingInstaller.CommitInstalledManifestStep or HotUpdatePendingInstaller.MoveInstalledManifestStep;
        Assert.Equal(trialWritten ? "1.2:" + HotUpdateTrial.TriesPerInstall : null, fixture.Trial());

        Assert.Empty(await FindRestartProblemsAsync(fixture));
    }

    [Fact]
    public async Task RandomKillsWhileCopyingBigFilesThenRestart()
    {
        var random = new Random(20261223);
        TimeSpan installTime;
        using (var calibration = PendingInstallFixture.Create(RandomKillFileSize))
        {
            calibration.StageUpdate();
            installTime = await PendingInstallCrashHost.MeasureInstallAsync(calibration.DataDirectory);
        }

        await RunRandomKillsAsync(
            $"over an install of {installTime.TotalMilliseconds:F0} ms",
            InterruptedCopy,
            () => PendingInstallFixture.Create(RandomKillFileSize),
            async fixture =>
            {
                var delay = installTime * random.NextDouble();
                return (delay, await PendingInstallCrashHost.RunAndKillAsync(fixture.DataDirectory, delay));
            });
    }

    [Fact]
    public async Task RandomKillsWhileTheStagingAreaIsEmptiedThenRestart()
    {
        var random = new Random(20261231);
        TimeSpan cleanUpTime;
        using (var calibration = PendingInstallFixture.Create(extraFiles: CleanUpExtraFiles))
        {
            calibration.StageUpdate();
            calibration.PlantKeptDownloads();
            cleanUpTime = await PendingInstallCrashHost.MeasureInstallAsync(calibration.DataDirectory, HotUpdatePendingInstaller.ResetStagingRootStep);
        }

        await RunRandomKillsAsync(
            $"over a clean-up of {cleanUpTime.TotalMilliseconds:F1} ms",
            InterruptedCleanUp,
            () => PendingInstallFixture.Create(extraFiles: CleanUpExtraFiles),
            async fixture =>
            {
                var delay = cleanUpTime * random.NextDouble();
                var microseconds = ((long)delay.TotalMicroseconds).ToString(CultureInfo.InvariantCulture);
                return (delay, await PendingInstallCrashHost.RunAsync(fixture.DataDirectory, HotUpdatePendingInstaller.ResetStagingRootStep, "--after", microseconds));
            });
    }

    [Fact]
    public async Task RandomKillsWhileFallingBackThenRestart()
    {
        var kills = int.TryParse(Environment.GetEnvironmentVariable(KillCountVariable), out var count) ? count : 10;
        var random = new Random(20261232);
        TimeSpan window;
        using (var calibration = await PendingInstallCrashHost.ReadyToFallBackAsync())
        {
            window = await PendingInstallCrashHost.MeasureAsync(calibration.Fixture.DataDirectory, HotUpdateSlots.SetAsideInForceStep, quiet: false, "--select", calibration.Packaged);
        }

        var outcomes = new Dictionary<string, int>();
        var inconsistent = new List<string>();
        for (var kill = 0; kill < kills; kill++)
        {
            using var ready = await PendingInstallCrashHost.ReadyToFallBackAsync();
            var fixture = ready.Fixture;
            var delay = window * random.NextDouble();
            var microseconds = ((long)delay.TotalMicroseconds).ToString(CultureInfo.InvariantCulture);
            var killed = await PendingInstallCrashHost.RunAsync(fixture.DataDirectory, HotUpdateSlots.SetAsideInForceStep, "--after", microseconds, "--select", ready.Packaged);
            var setAside = Directory.Exists(fixture.InstallRoot + ".set-aside");
            var outcome = killed.Finished ? "finished before the kill"
                : fixture.InstalledManifestText() is null ? "killed between the renames"
                : setAside ? "killed before the set-aside set was removed"
                : "killed after the switch";
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;

            var restart = await PendingInstallCrashHost.RunAsync(fixture.DataDirectory, null, "--select", ready.Packaged);
            var problems = fixture.FindInconsistencies();
            if (!restart.Finished || restart.Selected != "1.1")
            {
                problems.Add("the restart did not run the last good 1.1: " + restart);
            }

            var left = Directory.GetFileSystemEntries(fixture.DataDirectory).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
            if (!left.SequenceEqual(["HotUpdate", "HotUpdateState", "HotUpdateTemp"]))
            {
                problems.Add("left beside the roots: " + string.Join(", ", left));
            }

            if (problems.Count > 0)
            {
                inconsistent.Add($"kill {kill} after {delay.TotalMilliseconds:F3} ms ({outcome}): {string.Join("; ", problems)}");
            }
        }

        var tally = $"{outcomes.Values.Sum()} kills over a fall-back of {window.TotalMilliseconds:F1} ms: {inconsistent.Count} inconsistent; "
            + string.Join(", ", outcomes.OrderBy(pair => pair.Key, StringComparer.Ordinal).Select(pair => $"{pair.Value} {pair.Key}"));
        output.WriteLine(tally);
        inconsistent.ForEach(output.WriteLine);
        if (Environment.GetEnvironmentVariable(ReportVariable) is { Length: > 0 } report)
        {
            File.AppendAllLines(report, [tally, .. inconsistent]);
        }

        Assert.Empty(inconsistent);
    }

    // Kills one start per round as killAsync says, restarts, and tallies what the kills left; a
    // quarter of the planned kills must land where they are aimed (aimedAt, an outcome).
    private async Task RunRandomKillsAsync(string window, string aimedAt, Func<PendingInstallFixture> create, Func<PendingInstallFixture, Task<(TimeSpan Delay, PendingInstallHostRun Run)>> killAsync)
    {
        var kills = int.TryParse(Environment.GetEnvironmentVariable(KillCountVariable), out var count) ? count : 10;
        var outcomes = new Dictionary<string, int>();
        var inconsistent = new List<string>();

        // The kills are spread over the measured work; on a loaded machine the work a kill meets
        // may run faster or slower than the measured one, so a few more kills (at most twice as
        // many again) are made until a quarter of the planned ones have landed where aimed.
        var wanted = (kills + 3) / 4;
        for (var kill = 0; kill < kills || (outcomes.GetValueOrDefault(aimedAt) < wanted && kill < kills * 3); kill++)
        {
            using var fixture = create();
            fixture.StageUpdate();
            fixture.PlantKeptDownloads();

            var (delay, killed) = await killAsync(fixture);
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
                inconsistent.Add($"kill {kill} after {delay.TotalMilliseconds:F3} ms ({outcome}): {string.Join("; ", problems)}");
            }
        }

        var tally = $"{outcomes.Values.Sum()} kills {window}: {inconsistent.Count} inconsistent; "
            + string.Join(", ", outcomes.OrderBy(pair => pair.Key, StringComparer.Ordinal).Select(pair => $"{pair.Value} {pair.Key}"));
        output.WriteLine(tally);
        inconsistent.ForEach(output.WriteLine);
        var report = Environment.GetEnvironmentVariable(ReportVariable);
        if (!string.IsNullOrWhiteSpace(report))
        {
            File.AppendAllLines(report, [tally, .. inconsistent]);
        }

        Assert.Empty(inconsistent);

        // A kill that lands elsewhere proves nothing about the step aimed at: a good share must land there.
        Assert.True(outcomes.GetValueOrDefault(aimedAt) >= wanted, $"Too few kills landed where aimed ({aimedAt}): " + tally);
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

        return File.Exists(fixture.PendingPath) ? "killed after the commit" : InterruptedCleanUp;
    }

    /// <summary>
    /// Runs the next start and lists what differs from a finished install: the target in place, the
    /// record and its temporary twin gone, and the staging area empty but for the kept downloads,
    /// whether the killed start got as far as removing the record or not.
    /// </summary>
    private static async Task<List<string>> FindRestartProblemsAsync(PendingInstallFixture fixture)
    {
        var recordLeft = File.Exists(fixture.PendingPath);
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

        // With the record or without it, the staging area ends empty but for the update client's kept downloads.
        if (fixture.StagingLeftovers() is { Count: > 0 } leftovers)
        {
            problems.Add((recordLeft ? "the restart" : "the restart without a record") + " left in the staging area: " + string.Join(", ", leftovers));
        }

        return problems;
    }
}
