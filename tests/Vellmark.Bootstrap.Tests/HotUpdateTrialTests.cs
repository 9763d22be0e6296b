using Vellmark.Engine.Loading.Scenes;

namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// The trial bookkeeping in one process: tries taken by selection, the rejection, confirmation by
/// game code and by the trial time after Main, damaged records, and the rejected-versions reader.
/// </summary>
[Collection(EngineFoldersCollection.Name)]
public sealed class HotUpdateTrialTests : IDisposable
{
    /// <summary>
    /// Selection logs the reason after this prefix, while a preview hands back the same reason
    /// without it.
    /// </summary>
    private const string Ignored = "Installed manifest is ignored during startup: ";

    private readonly DriverTestHost bench = new();
    private readonly HotUpdateLoadDll driver = new();
    private readonly ManifestInfo packaged = ManifestFixtures.Manifest();
    private readonly ManifestInfo installed;

    public HotUpdateTrialTests()
    {
        // The copy keeps the two manifests separate, so the new version number does not reach the
        // packaged one. Tests compare them by reference to see which was chosen.
        installed = ManifestFixtures.Copy(packaged);
        installed.version = "1.5.0";
        // File.WriteAllText does not create missing folders, and several tests write records
        // before any tested code has run.
        Directory.CreateDirectory(HotUpdatePaths.StateRoot);
    }

    public void Dispose()
    {
        // The delay is static, so a shortened value would otherwise carry over into later tests.
        HotUpdateTrial.ConfirmationDelay = HotUpdateTrial.DefaultConfirmationDelay;
        bench.Dispose();
    }

    [Fact]
    public void Each_selection_takes_a_try_and_the_start_after_the_last_one_rejects_the_version()
    {
        HotUpdateTrial.BeginTrial("1.5", HotUpdatePaths.StateRoot);

        Assert.Same(installed, driver.SelectActiveManifest(packaged, installed));
        Assert.Equal("""{"formatVersion":1,"version":"1.5","triesLeft":1}""", File.ReadAllText(HotUpdateTrial.FilePath));
        Assert.Same(installed, driver.SelectActiveManifest(packaged, installed));
        Assert.Empty(bench.Warnings);
        Assert.False(HotUpdateRejectedVersions.IsRejected("1.5.0"));

        Assert.Same(packaged, driver.SelectActiveManifest(packaged, installed));

        Assert.Equal([Ignored + "version 1.5.0 failed its trial (2 starts that did not reach confirmation) and is rejected; content version 1.5.0 is left and 1.4.2 runs"], bench.Warnings);
        Assert.Equal(ContentRefusal.TrialSpent, HotUpdateManifestState.Fallback?.Reason);
        Assert.Equal("""{"formatVersion":1,"versions":["1.5"]}""", File.ReadAllText(HotUpdateRejectedVersions.FilePath));
        Assert.True(HotUpdateRejectedVersions.IsRejected("1.5.0"));
        Assert.False(HotUpdateRejectedVersions.IsRejected("1.5.1"));

        // Rejecting again after an interrupted start adds nothing.
        Assert.Same(packaged, driver.SelectActiveManifest(packaged, installed));
        Assert.Equal(["1.5"], HotUpdateRejectedVersions.ReadVersions());
    }

    [Fact]
    public void A_preview_takes_no_try_and_refuses_a_version_without_tries_as_the_next_start_would()
    {
        HotUpdateTrial.BeginTrial("1.5", HotUpdatePaths.StateRoot);
        var record = File.ReadAllText(HotUpdateTrial.FilePath);

        Assert.Same(installed, HotUpdateLoadDll.PreviewActiveManifest(packaged, installed, out var refusal));
        Assert.Null(refusal);
        Assert.Equal(record, File.ReadAllText(HotUpdateTrial.FilePath));

        // Two real selections use up the tries, so the following preview meets a record with none
        // left.
        driver.SelectActiveManifest(packaged, installed);
        driver.SelectActiveManifest(packaged, installed);
        record = File.ReadAllText(HotUpdateTrial.FilePath);

        Assert.Same(packaged, HotUpdateLoadDll.PreviewActiveManifest(packaged, installed, out refusal));
        Assert.Equal("version 1.5.0 failed its trial (2 starts that did not reach confirmation) and is rejected", refusal);
        // The preview gives the refusal a real start would give, but leaves the record alone,
        // writes no rejected list and logs nothing.
        Assert.Equal(record, File.ReadAllText(HotUpdateTrial.FilePath));
        Assert.False(File.Exists(HotUpdateRejectedVersions.FilePath));
        Assert.Empty(bench.Warnings);
    }

    [Fact]
    public void A_trial_of_another_version_or_none_leaves_selection_as_it_was()
    {
        Assert.Same(installed, driver.SelectActiveManifest(packaged, installed));
        Assert.False(File.Exists(HotUpdateTrial.FilePath));

        // The record names 1.6.0 while 1.5.0 is being selected, so its tries must stay untouched.
        HotUpdateTrial.BeginTrial("1.6.0", HotUpdatePaths.StateRoot);
        var before = File.ReadAllText(HotUpdateTrial.FilePath);
        Assert.Same(installed, driver.SelectActiveManifest(packaged, installed));
        Assert.Equal(before, File.ReadAllText(HotUpdateTrial.FilePath));
        Assert.Empty(bench.Warnings);
    }

    [Fact]
    public void Game_code_confirms_the_active_version_at_once_and_only_that_version()
    {
        HotUpdateTrial.BeginTrial("1.5.0", HotUpdatePaths.StateRoot);
        // No manifest is active before Initialize, so there is nothing to confirm.
        Assert.False(HotUpdateManifestState.ConfirmActiveManifest());

        HotUpdateManifestState.Initialize(packaged, packaged);
        Assert.False(HotUpdateManifestState.ConfirmActiveManifest());
        Assert.True(File.Exists(HotUpdateTrial.FilePath));

        HotUpdateManifestState.Initialize(packaged, installed);
        Assert.True(HotUpdateManifestState.ConfirmActiveManifest());
        Assert.False(File.Exists(HotUpdateTrial.FilePath));
        // The first confirmation deleted the record, so a second call finds no trial and returns
        // false.
        Assert.False(HotUpdateManifestState.ConfirmActiveManifest());

        // Confirmed content is no longer on trial: later starts never count or reject it.
        for (var start = 0; start < 4; start++)
        {
            // Four starts are more than the two tries, so a count that was still running would
            // show up as a rejection.
            Assert.Same(installed, driver.SelectActiveManifest(packaged, installed));
        }

        Assert.Empty(bench.Warnings);
        Assert.Empty(HotUpdateRejectedVersions.ReadVersions());
    }

    [Fact]
    public void The_trial_time_runs_from_the_scene_Main_on_and_then_confirms()
    {
        // With half a second to pass, 25 frames must be too few and 35 enough, so the test relies
        // on a frame advancing time by roughly 15 to 20 milliseconds.
        HotUpdateTrial.ConfirmationDelay = TimeSpan.FromSeconds(0.5);
        HotUpdateManifestState.Initialize(packaged, packaged);
        Assert.Null(HotUpdateTrialWatch.StartIfOnTrial());

        HotUpdateTrial.BeginTrial("1.5.0", HotUpdatePaths.StateRoot);
        HotUpdateManifestState.Initialize(packaged, installed);
        var watch = HotUpdateTrialWatch.StartIfOnTrial();
        Assert.NotNull(watch);

        // Frames before Main, or another scene, do not count.
        Step(60);
        watch.OnSceneLoaded("Level2", SceneLoadMode.Single);
        Step(60);
        Assert.True(File.Exists(HotUpdateTrial.FilePath));

        watch.OnSceneLoaded("Main", SceneLoadMode.Single);
        Step(25);
        Assert.True(File.Exists(HotUpdateTrial.FilePath));
        Step(10);
        Assert.False(File.Exists(HotUpdateTrial.FilePath));
        Assert.Empty(bench.Warnings);
    }

    /// <summary>
    /// The rows cover unreadable text as well as readable records with bad values: 3 is above the
    /// two tries a trial starts with, and -1 is below zero. The text "null" is valid JSON but
    /// yields no record.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("""{"formatVersion":2,"version":"1.5.0","triesLeft":1}""")]
    [InlineData("""{"formatVersion":1,"version":"1.5.x","triesLeft":1}""")]
    [InlineData("""{"formatVersion":1,"version":"1.5.0","triesLeft":3}""")]
    [InlineData("""{"formatVersion":1,"version":"1.5.0","triesLeft":-1}""")]
    [InlineData("null")]
    public void A_damaged_trial_record_is_dropped_with_a_warning_and_the_content_starts(string content)
    {
        File.WriteAllText(HotUpdateTrial.FilePath, content);

        Assert.Same(installed, driver.SelectActiveManifest(packaged, installed));

        Assert.StartsWith("Hot-update trial record is damaged and is ignored: ", Assert.Single(bench.Warnings));
        Assert.False(File.Exists(HotUpdateTrial.FilePath));
        Assert.False(HotUpdateTrial.IsOnTrial("1.5.0"));
    }

    [Fact]
    public void An_oversized_trial_record_is_not_read()
    {
        // Spaces before the closing brace are legal JSON, so size is the one thing wrong here. The
        // record has no tries left; had it been read, the version would have been rejected.
        File.WriteAllText(HotUpdateTrial.FilePath, """{"formatVersion":1,"version":"1.5.0","triesLeft":0""" + new string(' ', HotUpdateStateFile.MaxRecordBytes) + "}");

        Assert.Same(installed, driver.SelectActiveManifest(packaged, installed));
        var warning = Assert.Single(bench.Warnings);
        Assert.StartsWith("Hot-update trial record is damaged and is ignored: ", warning);
        Assert.Contains($"more than the {HotUpdateStateFile.MaxRecordBytes} allowed", warning);
    }

    [Fact]
    public void A_trial_record_that_is_a_link_is_not_followed()
    {
        var outside = Path.Combine(Path.GetTempPath(), "vellmark-trial-" + Guid.NewGuid().ToString("N") + ".json");
        // The link target is a valid record without tries, so following it would reject the
        // version. The file lies outside the test folders and is deleted separately.
        File.WriteAllText(outside, """{"formatVersion":1,"version":"1.5.0","triesLeft":0}""");
        try
        {
            File.CreateSymbolicLink(HotUpdateTrial.FilePath, outside);

            Assert.Same(installed, driver.SelectActiveManifest(packaged, installed));
            Assert.StartsWith("Hot-update trial record is damaged and is ignored: ", Assert.Single(bench.Warnings));
            Assert.Equal("""{"formatVersion":1,"version":"1.5.0","triesLeft":0}""", File.ReadAllText(outside));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    /// <summary>
    /// One bad entry makes the whole list unusable, even for the valid "1.0" beside it. The last
    /// three rows use a good record with a version that is blank, malformed or not listed.
    /// </summary>
    [Theory]
    [InlineData(null, "1.0")]
    [InlineData("", "1.0")]
    [InlineData("not json", "1.0")]
    [InlineData("""{"formatVersion":1,"versions":["1.0","bad"]}""", "1.0")]
    [InlineData("""{"formatVersion":1,"versions":null}""", "1.0")]
    [InlineData("""{"formatVersion":1,"versions":["1.0"]}""", "")]
    [InlineData("""{"formatVersion":1,"versions":["1.0"]}""", "1.x")]
    [InlineData("""{"formatVersion":1,"versions":["1.0"]}""", "1.0.1")]
    public void The_rejected_versions_reader_answers_false_for_anything_it_cannot_trust(string? record, string? version)
    {
        if (record is not null)
        {
            File.WriteAllText(HotUpdateRejectedVersions.FilePath, record);
        }

        Assert.False(HotUpdateRejectedVersions.IsRejected(version));
    }

    [Fact]
    public void A_damaged_rejected_versions_record_is_started_again_when_a_version_is_rejected()
    {
        File.WriteAllText(HotUpdateRejectedVersions.FilePath, "{");

        HotUpdateRejectedVersions.Add(HotUpdatePaths.StateRoot, "2.0");

        Assert.StartsWith("Rejected hot-update versions record is damaged and is started again: ", Assert.Single(bench.Warnings));
        Assert.Equal(["2.0"], HotUpdateRejectedVersions.ReadVersions());
        Assert.True(HotUpdateRejectedVersions.IsRejected("2.0.0"));
    }

    /// <summary>
    /// Trial time advances with the frames the host runs, so tests step it without waiting.
    /// </summary>
    private void Step(int frames)
    {
        for (var frame = 0; frame < frames; frame++)
        {
            bench.Host.RunFrame();
        }
    }
}
