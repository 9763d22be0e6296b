/*
 * Runs HotUpdatePendingInstaller against a temporary data folder and checks what one start leaves
 * on disk. A typical test creates a PendingInstallFixture, optionally alters the installed or
 * staged content, stages a record, calls Apply, then checks the logged entries, the steps passed
 * through and the final files. The installer's StepHook and InstallProgress are static, so each
 * test that sets one clears it in a finally block. Steps tell the two routes apart: a full install
 * passes the changing steps and then the clean-up, while an install root that already holds the
 * target passes the clean-up alone. ManifestsMatch, which compares two manifests, is also tested
 * directly.
 */
using Vellmark.Engine.Serialization;

namespace Vellmark.Bootstrap.Tests;

/// <summary>Installing a valid record: the full installation, the committed shortcut, and a copy that does not verify.</summary>
[Collection(EngineFoldersCollection.Name)]
public sealed class PendingInstallApplyTests
{
    /// <summary>
    /// Compared as an exact sequence, so order matters: the installed manifest goes before any file
    /// is touched and the new one is moved in last. A start stopped in between therefore leaves no
    /// manifest that vouches for half-changed files.
    /// </summary>
    private static readonly string[] s_changingSteps =
    [
        HotUpdatePendingInstaller.DeleteInstalledManifestStep,
        HotUpdatePendingInstaller.DeleteInstalledFilesStep,
        HotUpdatePendingInstaller.CopyStagedFilesStep,
        HotUpdatePendingInstaller.CopyStagedFileStepPrefix + PendingInstallFixture.NetworkDllPath,
        HotUpdatePendingInstaller.CopyStagedFileStepPrefix + PendingInstallFixture.BundlePath,
        HotUpdatePendingInstaller.CopyStagedFileStepPrefix + PendingInstallFixture.NewArtPath,
        HotUpdatePendingInstaller.CommitInstalledManifestStep,
        HotUpdatePendingInstaller.MoveInstalledManifestStep,
    ];

    /// <summary>
    /// Folders are listed children first, because Android can only be removed as an empty folder
    /// once Art and Dlls are gone. The pending record goes before the staging area is emptied.
    /// </summary>
    private static readonly string[] s_cleanupSteps =
    [
        HotUpdatePendingInstaller.DeletePendingRecordStep,
        HotUpdatePendingInstaller.DeletePendingTemporaryRecordStep,
        HotUpdatePendingInstaller.ResetStagingRootStep,
        HotUpdatePendingInstaller.RemoveStagedFolderStepPrefix + "Android/Art",
        HotUpdatePendingInstaller.RemoveStagedFolderStepPrefix + "Android/Dlls",
        HotUpdatePendingInstaller.RemoveStagedFolderStepPrefix + "Android",
    ];

    [Fact]
    public void InstallsTheUpdateAndCleansUp()
    {
        using var fixture = PendingInstallFixture.Create();
        var record = fixture.Record();
        // Names a file that was never there: deleting it must neither fail nor log, or the empty
        // log expected below would not hold.
        record.filesToDelete!.Add("Android/Extra/never-installed.bin");
        fixture.StageUpdate(record);
        var steps = new List<string>();
        using var log = new PendingInstallLog();

        ApplyRecordingSteps(fixture, steps);

        Assert.Empty(log.Entries);
        // With a fresh update both halves run, so the recorded steps must equal the two lists
        // joined, with nothing skipped, repeated or added.
        Assert.Equal([.. s_changingSteps, .. s_cleanupSteps], steps);
        Assert.True(fixture.HasTargetInstalled());
        Assert.False(File.Exists(fixture.InstalledPath(PendingInstallFixture.OldExtraPath)));
        // Only the file is deleted; the folder that held it stays, even though the update put
        // nothing in its place.
        Assert.True(Directory.Exists(Path.GetDirectoryName(fixture.InstalledPath(PendingInstallFixture.OldExtraPath))));
        Assert.False(File.Exists(fixture.InstalledManifestPath + ".tmp"));
        AssertConsumed(fixture);
    }

    [Fact]
    public void ReportsEachCopiedFileAndNothingWhenTheUpdateIsAlreadyCommitted()
    {
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate(fixture.Record());
        var reports = new List<(HotUpdateInstallProgress Progress, string? InstalledCopy)>();
        // A count of n is paired with filesToUpdate[n - 1], the file whose copy raised it, so 1
        // gives index 0. The report with count 0 comes before any copy and has no path.
        void Record(HotUpdateInstallProgress progress) =>
            reports.Add((progress, progress.FilesCopied == 0 ? null : fixture.InstalledPath(fixture.Record().filesToUpdate![progress.FilesCopied - 1])));

        HotUpdatePendingInstaller.InstallProgress += Record;
        try
        {
            fixture.Apply();
            var version = fixture.Target().version!;
            // Three files give four reports: one at 0 before the first copy, then one after each
            // file.
            Assert.Equal([0, 1, 2, 3], reports.Select(r => r.Progress.FilesCopied));
            Assert.All(reports, r => Assert.Equal((version, 3), (r.Progress.Version, r.Progress.FileCount)));
            Assert.All(reports.Skip(1), r => Assert.True(File.Exists(r.InstalledCopy), r.InstalledCopy)); // reported once copied

            // Staging the same record over the finished install makes the second start take the
            // clean-up route, which copies nothing and so must raise no report.
            reports.Clear();
            fixture.StageUpdate(fixture.Record());
            fixture.Apply();
            Assert.Empty(reports);
        }
        finally
        {
            HotUpdatePendingInstaller.InstallProgress -= Record;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARecordWithBothListsEmptyOnlyReplacesTheManifest(bool listsOmitted)
    {
        using var fixture = PendingInstallFixture.Create();
        var target = fixture.Installed();
        // The version has to differ from the installed one; otherwise the target would already
        // match and the start would only clean up, without replacing the manifest.
        target.version = "1.1.1";
        var record = new HotUpdatePendingInstallInfo { targetManifest = target };
        var text = JsonRecordMapper.ToJson(record, HotUpdateJsonContext.Default.HotUpdatePendingInstallInfo);
        if (listsOmitted)
        {
            // Written by hand so that the JSON holds no list properties at all, which the
            // installer must treat like empty lists.
            text = "{\"targetManifest\":" + PendingInstallFixture.ManifestText(target) + "}";
        }

        File.WriteAllText(fixture.PendingPath, text);
        using var log = new PendingInstallLog();

        fixture.Apply();

        Assert.Empty(log.Entries);
        Assert.True(fixture.HasInstalled(target));
        // Version 1.1.1 is made up in this test, so it is passed as a further manifest that the
        // consistency check may find installed.
        AssertConsumed(fixture, target);
    }

    [Fact]
    public void ALeftOverCommittedRecordOnlyCleansUp()
    {
        using var fixture = PendingInstallFixture.Create();
        InstallTargetByHand(fixture);
        fixture.StageUpdate();
        var steps = new List<string>();
        using var log = new PendingInstallLog();

        ApplyRecordingSteps(fixture, steps);

        Assert.Empty(log.Entries);
        // Equality with the clean-up list alone also proves that no changing step ran: the
        // manifest was not deleted and no file was copied again.
        Assert.Equal(s_cleanupSteps, steps);
        Assert.True(fixture.HasTargetInstalled());
        AssertConsumed(fixture);
    }

    /// <summary>
    /// The flag says whether the start may skip the install. Only a difference in hash case is
    /// tolerated; changed order, changed values and unreadable or empty text all force a full
    /// install.
    /// </summary>
    public static TheoryData<string, bool> InstalledManifests => new()
    {
        { "the target", true },
        { "the target with lower-case hashes", true },
        { "the target with its files reordered", false },
        { "the target with its startup files reordered", false },
        { "the target with another remote URL", false },
        { "not JSON", false },
        { "empty", false },
        { "an empty object", false },
        { "for another platform", false },
    };

    [Theory]
    [MemberData(nameof(InstalledManifests))]
    public void OnlyAnInstalledManifestThatMatchesTheTargetCountsAsCommitted(string installed, bool committed)
    {
        using var fixture = PendingInstallFixture.Create();
        InstallTargetByHand(fixture);
        var target = PendingInstallFixture.ManifestText(fixture.Target());
        var text = installed switch
        {
            "the target" => target,
            "the target with lower-case hashes" => PendingInstallFixture.ManifestText(WithLowerCaseHashes(fixture.Target())),
            "the target with its files reordered" => PendingInstallFixture.ManifestText(Reordered(fixture.Target(), m => m.files!)),
            "the target with its startup files reordered" => PendingInstallFixture.ManifestText(Reordered(fixture.Target(), m => m.startupFiles!)),
            "the target with another remote URL" => PendingInstallFixture.ManifestText(WithRemoteUrl(fixture.Target())),
            "not JSON" => "manifest",
            "empty" => "",
            "an empty object" => "{}",
            _ => target.Replace("\"Android\"", "\"iOS\"", StringComparison.Ordinal),
        };
        File.WriteAllText(fixture.InstalledManifestPath, text);
        fixture.StageUpdate();
        var steps = new List<string>();
        using var log = new PendingInstallLog();

        ApplyRecordingSteps(fixture, steps);

        Assert.Empty(log.Entries);
        // The copy step stands for the whole install route: it must appear exactly when the
        // manifest did not count as committed.
        Assert.Equal(!committed, steps.Contains(HotUpdatePendingInstaller.CopyStagedFilesStep));
        // A manifest accepted as committed stays as it was, so the lower-case row keeps its
        // lower-case text; in the other rows the target's own text replaces it.
        Assert.Equal(committed ? text : target, fixture.InstalledManifestText());
        AssertConsumed(fixture, WithLowerCaseHashes(fixture.Target()));
    }

    [Theory]
    [InlineData(PendingInstallFixture.BundlePath)]
    [InlineData(PendingInstallFixture.OldExtraPath)]
    public void AnInstallRootThatLacksTheUpdateIsNotCommitted(string disturbedPath)
    {
        using var fixture = PendingInstallFixture.Create();
        InstallTargetByHand(fixture);
        // The manifest still matches here, so only a look at the files can reveal the problem. One
        // row spoils the content of an updated file; the other brings back a file the update
        // deletes.
        File.WriteAllText(fixture.InstalledPath(disturbedPath), "left behind or damaged");
        fixture.StageUpdate();
        var steps = new List<string>();

        ApplyRecordingSteps(fixture, steps);

        Assert.Contains(HotUpdatePendingInstaller.CopyStagedFilesStep, steps);
        Assert.True(fixture.HasTargetInstalled());
        Assert.False(File.Exists(fixture.InstalledPath(PendingInstallFixture.OldExtraPath)));
    }

    [Fact]
    public void ACopyThatDoesNotVerifyKeepsTheRecordAndTheNextStartCompletes()
    {
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();
        var staged = fixture.StagedPath(PendingInstallFixture.BundlePath);
        var good = File.ReadAllBytes(staged);
        using var log = new PendingInstallLog();

        // The staged copy changes after it was checked, as a failing device might make it read.
        HotUpdatePendingInstaller.StepHook = step =>
        {
            if (step == HotUpdatePendingInstaller.CopyStagedFilesStep)
            {
                // Inverting every bit keeps the file's length, so a size check alone would pass
                // and only the content check after the copy can fail.
                File.WriteAllBytes(staged, [.. good.Select(b => (byte)~b)]);
            }
        };
        try
        {
            fixture.Apply();
        }
        finally
        {
            HotUpdatePendingInstaller.StepHook = null;
        }

        var error = Assert.Single(log.Errors);
        Assert.StartsWith("Pending hot-update install will be retried on next startup: System.IO.IOException: Installed file failed validation after copy: Android/Main.bundle", error);
        // The old manifest was deleted before copying and the new one is committed only after the
        // copies verify, so none is present. The kept record is what lets the next start try
        // again.
        Assert.Null(fixture.InstalledManifestText());
        Assert.True(File.Exists(fixture.PendingPath));
        Assert.Empty(fixture.FindInconsistencies());

        File.WriteAllBytes(staged, good);
        fixture.Apply();

        // Still the one error from the first start, so the retry logged none.
        Assert.Single(log.Errors);
        Assert.True(fixture.HasTargetInstalled());
        AssertConsumed(fixture);
    }

    [Fact]
    public void StagingLinksArePrunedWithoutFollowingThem()
    {
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();
        // The links sit at two depths and cover both kinds, a folder and a file. Each target lies
        // outside the staging area, where a delete that followed the link would do its damage.
        Directory.CreateSymbolicLink(Path.Combine(fixture.StagingRoot, "Android", "linked-folder"), fixture.OutsideDirectory);
        File.CreateSymbolicLink(Path.Combine(fixture.StagingRoot, "linked-file"), fixture.SentinelPath);

        fixture.Apply();

        Assert.True(fixture.HasTargetInstalled());
        AssertConsumed(fixture);
    }

    [Theory]
    [MemberData(nameof(ManifestPairs))]
    public void ManifestsMatchComparesContentInOrder(string change, bool matches)
    {
        using var fixture = PendingInstallFixture.Create();
        var actual = fixture.Target();
        Change(actual, change);

        // Relies on Target() returning a new manifest per call; with a shared object the change
        // would show on both sides and everything would match.
        Assert.Equal(matches, HotUpdatePendingInstaller.ManifestsMatch(fixture.Target(), actual));
    }

    public static TheoryData<string, bool> ManifestPairs => new()
    {
        { "nothing", true },
        { "hash case", true },
        { "version", false },
        { "platform", false },
        { "absent remote URL", false },
        { "download URL", false },
        { "file order", false },
        { "startup order", false },
        { "one file fewer", false },
        { "one startup file fewer", false },
        { "a size", false },
        { "a hash", false },
        { "a path's case", false },
    };

    /// <summary>
    /// Alters the manifest in place. "nothing" reaches the default branch, as would a misspelt
    /// label, which would then leave the manifest unchanged.
    /// </summary>
    private static void Change(ManifestInfo manifest, string change)
    {
        switch (change)
        {
            case "hash case": manifest.files![2].hash = manifest.files[2].hash!.ToLowerInvariant(); break;
            case "version": manifest.version = "1.2.0"; break;
            case "platform": manifest.platform = "android"; break;
            case "absent remote URL": manifest.cdnRemoteUrl = null; break;
            case "download URL": manifest.cdnHotVRootUrl = "https://cdn.example/"; break;
            case "file order": manifest.files!.Reverse(); break;
            case "startup order": manifest.startupFiles!.Reverse(); break;
            // Index 5 requires the target to list at least six files.
            case "one file fewer": manifest.files!.RemoveAt(5); break;
            case "one startup file fewer": manifest.startupFiles!.RemoveAt(0); break;
            case "a size": manifest.files![1].size++; break;
            case "a hash": manifest.files![1].hash = new string('0', 32); break;
            case "a path's case": manifest.files![1].path = manifest.files[1].path!.ToUpperInvariant(); break;
            default: break;
        }
    }

    private static void ApplyRecordingSteps(PendingInstallFixture fixture, List<string> steps)
    {
        HotUpdatePendingInstaller.StepHook = steps.Add;
        try
        {
            fixture.Apply();
        }
        finally
        {
            HotUpdatePendingInstaller.StepHook = null;
        }
    }

    /// <summary>Puts the 1.2 content in place as if an earlier start had committed it.</summary>
    private static void InstallTargetByHand(PendingInstallFixture fixture)
    {
        // The update's record deletes this file, so a root that still had it would not count as
        // committed.
        File.Delete(fixture.InstalledPath(PendingInstallFixture.OldExtraPath));
        fixture.WriteInstalled(fixture.Target());
    }

    private static void AssertConsumed(PendingInstallFixture fixture, params ManifestInfo[] alsoKnown)
    {
        Assert.False(File.Exists(fixture.PendingPath));
        Assert.False(File.Exists(fixture.PendingTemporaryPath));
        Assert.True(fixture.StagingIsEmpty());
        // Manifests in alsoKnown are accepted as installed in addition to those the fixture knows
        // itself.
        Assert.Empty(fixture.FindInconsistencies(alsoKnown));
    }

    private static ManifestInfo WithLowerCaseHashes(ManifestInfo manifest)
    {
        manifest.files!.ForEach(file => file.hash = file.hash!.ToLowerInvariant());
        return manifest;
    }

    private static ManifestInfo WithRemoteUrl(ManifestInfo manifest)
    {
        manifest.cdnRemoteUrl = "https://cdn.example/game/";
        return manifest;
    }

    /// <summary>
    /// The selector lets one helper reverse either list, although their element types differ. It
    /// changes the manifest passed in and returns that same object.
    /// </summary>
    private static ManifestInfo Reordered<T>(ManifestInfo manifest, Func<ManifestInfo, List<T>> list)
    {
        list(manifest).Reverse();
        return manifest;
    }
}
