/*
 * Calls the installer's commit and clean-up methods directly, without a whole start, on a fixture
 * folder that already holds version 1.1. Each test spoils one input, the target manifest or the
 * staging root, and then judges the result from the disk and the captured log.
 */
namespace Vellmark.Bootstrap.Tests;

/// <summary>The manifest commit's own failure path and the clean-up's warning when the staging root cannot be emptied.</summary>
[Collection(EngineFoldersCollection.Name)]
public sealed class PendingInstallCleanupTests
{
    [Fact]
    public void ACommitWhoseWrittenManifestFailsValidationKeepsTheInstalledManifestAndLeavesNoTemporaryFile()
    {
        using var fixture = PendingInstallFixture.Create();
        var before = fixture.InstalledManifestText();
        var temporaryPath = fixture.InstalledManifestPath + ".tmp";
        // The leftover from an earlier commit makes the last assertion meaningful: the failing
        // commit has to remove this file as well as anything it writes itself.
        File.WriteAllText(temporaryPath, "stale");
        var target = fixture.Target();
        target.version = " ";

        var failure = Assert.Throws<InvalidDataException>(() => HotUpdatePendingInstaller.CommitInstalledManifest(target, fixture.InstalledManifestPath));

        Assert.Equal("Invalid staged installed manifest: version/files/startupFiles missing.", failure.Message);
        Assert.Equal(before, fixture.InstalledManifestText());
        Assert.False(File.Exists(temporaryPath));
    }

    [Theory]
    [InlineData(false, "committed hot-update staging data")]
    [InlineData(true, "invalid hot-update staging data")]
    public void AStagingRootThatCannotBeResetIsOneWarningAfterTheRecordsAreGone(bool discard, string description)
    {
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();
        // Swapping the folder for a plain file makes the reset fail while both record files stay
        // deletable, so a failed reset must not stop their removal.
        Directory.Delete(fixture.StagingRoot, recursive: true);
        File.WriteAllText(fixture.StagingRoot, "a file where the staging folder belongs");
        using var log = new PendingInstallLog();

        if (discard)
        {
            HotUpdatePendingInstaller.DiscardInvalidPendingInstall(fixture.PendingPath, fixture.PendingTemporaryPath, fixture.StagingRoot);
        }
        else
        {
            HotUpdatePendingInstaller.TryCleanupCommittedInstall(fixture.PendingPath, fixture.PendingTemporaryPath, fixture.StagingRoot);
        }

        // Entries covers the whole log, so an additional error would fail here even with exactly
        // one warning.
        Assert.Single(log.Entries);
        Assert.StartsWith("Failed to clean " + description + ": ", Assert.Single(log.Warnings));
        Assert.False(File.Exists(fixture.PendingPath));
        Assert.False(File.Exists(fixture.PendingTemporaryPath));
        Assert.True(File.Exists(fixture.StagingRoot));
    }
}
