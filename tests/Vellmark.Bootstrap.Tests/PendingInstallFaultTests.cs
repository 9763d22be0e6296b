/*
 * Breaks the file system under the installer, with mounts or an unreadable file, runs a start in
 * the test process, repairs the fault and runs another. Faults that must strike midway are set
 * from StepHook, which the installer calls with each step's name. The hook is static and Apply
 * redirects the static data folder, so the hook has to be cleared in a finally block, and the
 * shared collection keeps these classes from running in parallel with each other. The fault must
 * be lifted before AssertNextStartCompletes is called.
 */
namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// A device that fails in the middle of an install: each failure keeps the record and the staged
/// copies for a retry, and the next start on a healthy device completes the install.
/// </summary>
[Collection(EngineFoldersCollection.Name)]
public sealed class PendingInstallFaultTests
{
    private const string Retried = "Pending hot-update install will be retried on next startup: ";

    [PendingInstallRootFact]
    public void ReadOnlyInstallRootKeepsEverythingForARetry()
    {
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();
        using var log = new PendingInstallLog();

        using (PendingInstallMount.ReadOnly(fixture.InstallRoot))
        {
            fixture.Apply();
        }

        var error = Assert.Single(log.Errors);
        Assert.StartsWith(Retried + "System.", error);
        Assert.Contains("Read-only file system", error);
        AssertKept(fixture);
        // The fault blocks the very first change, so version 1.1 stays complete and usable.
        Assert.True(fixture.HasInstalled(fixture.Installed()));

        AssertNextStartCompletes(fixture, log);
    }

    [Fact]
    public void StagedCopyThatCannotBeReadDuringTheCopyKeepsEverythingForARetry()
    {
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();
        // The bundle is second in the record's list, so the network assembly has already been
        // copied when the fault strikes.
        var staged = fixture.StagedPath(PendingInstallFixture.BundlePath);
        using var log = new PendingInstallLog();
        IDisposable? fault = null;

        // After the staged copies were checked, the second one stops being readable: root sees
        // through permissions, so there a mount hides the staged folder instead.
        HotUpdatePendingInstaller.StepHook = step =>
        {
            if (step == HotUpdatePendingInstaller.CopyStagedFileStepPrefix + PendingInstallFixture.BundlePath)
            {
                fault = Environment.IsPrivilegedProcess ? PendingInstallMount.SmallDisk(Path.GetDirectoryName(staged)!, 1 << 20) : new PendingInstallUnreadable(staged);
            }
        };
        try
        {
            fixture.Apply();
        }
        finally
        {
            // The fault is removed before the assertions because StagedUpdateIsIntact has to read
            // the staged files again.
            HotUpdatePendingInstaller.StepHook = null;
            fault?.Dispose();
        }

        var error = Assert.Single(log.Errors);
        Assert.StartsWith(Retried, error);
        // Proves that the hook met its step; without this, an error from elsewhere could pass for
        // the intended one.
        Assert.NotNull(fault);
        // The 1.1 manifest was deleted before the copy, so nothing claims that the half-replaced
        // files belong to 1.1.
        Assert.Null(fixture.InstalledManifestText());
        Assert.True(fixture.StagedUpdateIsIntact());
        Assert.True(File.Exists(fixture.PendingPath));
        Assert.Empty(fixture.FindInconsistencies());

        AssertNextStartCompletes(fixture, log);
    }

    [PendingInstallRootFact]
    public void DiskThatFillsUpDuringTheCopyKeepsEverythingForARetry()
    {
        // The bundle is 2 MiB, the art file 1 MiB and the network assembly 512 KiB. On a 1 MiB
        // disk the network assembly fits and the bundle does not.
        using var fixture = PendingInstallFixture.Create(largeFileSize: 2 << 20);
        using var disk = PendingInstallMount.SmallDisk(fixture.InstallRoot, 1 << 20);
        // The mount hides the 1.1 content that Create wrote, so it is written again onto the small
        // disk. The staging folder lies beside the install root and takes none of that space.
        fixture.WriteInstalled(fixture.Installed());
        fixture.StageUpdate();
        using var log = new PendingInstallLog();

        fixture.Apply();

        var error = Assert.Single(log.Errors);
        Assert.StartsWith(Retried + "System.IO.IOException", error);
        Assert.Contains("No space left on device", error);
        AssertKept(fixture);
        Assert.Null(fixture.InstalledManifestText());
        Assert.Empty(fixture.FindInconsistencies());

        // 16 MiB leaves ample room for the 3.5 MiB update.
        disk.Resize(16 << 20);
        AssertNextStartCompletes(fixture, log);
    }

    [PendingInstallRootFact]
    public void CleanUpThatCannotDeleteTheRecordWarnsAndTheNextStartOnlyCleansUp()
    {
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();
        using var log = new PendingInstallLog();
        PendingInstallMount? readOnlyState = null;
        HotUpdatePendingInstaller.StepHook = step =>
        {
            // The state folder also holds the trial record, so it may turn read-only only now,
            // after that record and the manifest are written.
            if (step == HotUpdatePendingInstaller.DeletePendingRecordStep)
            {
                readOnlyState = PendingInstallMount.ReadOnly(fixture.StateRoot);
            }
        };
        try
        {
            fixture.Apply();
        }
        finally
        {
            HotUpdatePendingInstaller.StepHook = null;
            readOnlyState?.Dispose();
        }

        // The install is already committed, so a failed clean-up is reported as warnings and not
        // as an error.
        Assert.Empty(log.Errors);
        Assert.Collection(
            log.Warnings,
            warning => Assert.StartsWith("Failed to delete hot-update state file '" + fixture.PendingPath + "': ", warning),
            warning => Assert.StartsWith("Failed to delete hot-update state file '" + fixture.PendingTemporaryPath + "': ", warning));
        Assert.True(File.Exists(fixture.PendingPath));
        // The staged copies are gone while the record remains, so the next start has nothing to
        // copy from and must recognise that the target is already installed.
        Assert.True(fixture.StagingIsEmpty());
        Assert.True(fixture.HasTargetInstalled());

        var steps = new List<string>();
        HotUpdatePendingInstaller.StepHook = steps.Add;
        try
        {
            fixture.Apply();
        }
        finally
        {
            HotUpdatePendingInstaller.StepHook = null;
        }

        Assert.DoesNotContain(HotUpdatePendingInstaller.CopyStagedFilesStep, steps);
        // Still the two warnings of the first start; the second adds none.
        Assert.Equal(2, log.Warnings.Count());
        Assert.False(File.Exists(fixture.PendingPath));
        Assert.False(File.Exists(fixture.PendingTemporaryPath));
        Assert.True(fixture.HasTargetInstalled());
    }

    /// <summary>
    /// Leaves the installed manifest to the callers, because it survives a failure before the first
    /// change but is gone after one during the copy.
    /// </summary>
    private static void AssertKept(PendingInstallFixture fixture)
    {
        Assert.True(File.Exists(fixture.PendingPath));
        Assert.True(File.Exists(fixture.PendingTemporaryPath));
        Assert.True(fixture.StagedUpdateIsIntact());
    }

    private static void AssertNextStartCompletes(PendingInstallFixture fixture, PendingInstallLog log)
    {
        // The log already holds the first start's error, so a quiet retry means an unchanged
        // count, for example 1 before and 1 after.
        var entries = log.Entries.Count;

        fixture.Apply();

        Assert.Equal(entries, log.Entries.Count);
        Assert.True(fixture.HasTargetInstalled());
        Assert.False(File.Exists(fixture.PendingPath));
        Assert.False(File.Exists(fixture.PendingTemporaryPath));
        Assert.True(fixture.StagingIsEmpty());
        Assert.Empty(fixture.FindInconsistencies());
    }
}
