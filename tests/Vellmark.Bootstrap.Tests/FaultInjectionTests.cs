using Vellmark.Storage;

namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// The device failing under the start-up road: read-only roots, a full disk, a file held open by
/// another process, a file that vanishes between the check and the read. Each start ends as it
/// must (a warning, a record kept for the next start, or a start-up failure with its message), and
/// the images a completed start read always match the manifest it chose.
/// </summary>
[Collection(EngineFoldersCollection.Name)]
public sealed class FaultInjectionTests : IDisposable
{
    private const string Retried = "Pending hot-update install will be retried on next startup: ";
    private const string Ignored = "Installed manifest is ignored during startup: ";

    private readonly FaultInjectionRoad road = new();

    public void Dispose() => road.Dispose();

    [PendingInstallRootFact]
    public void ReadOnlyDataFolderWithoutRootsRunsThePackagedContentWithOneWarning()
    {
        using (PendingInstallMount.ReadOnly(road.Host.DataPath))
        {
            var (fault, images) = road.Start();

            Assert.Null(fault);
            FaultInjectionRoad.AssertImagesMatch(road.Packaged, images);
            Assert.Contains("Read-only file system", Assert.Single(road.Host.Warnings));
        }

        Assert.False(Directory.Exists(HotUpdatePaths.InstallRoot));
    }

    [PendingInstallRootFact]
    public void ReadOnlyInstallRootKeepsTheStagedUpdateAndStartsOnTheInstalledContent()
    {
        var installed = road.InstallUpdate();
        road.StageUpdate();
        Directory.CreateDirectory(HotUpdatePaths.StagingRoot);

        (Exception? Fault, Dictionary<string, byte[]>? Images) start;
        using (PendingInstallMount.ReadOnly(HotUpdatePaths.InstallRoot))
        {
            start = road.Start();
        }

        Assert.Null(start.Fault);
        Assert.StartsWith(Retried, Assert.Single(road.Host.Errors));
        Assert.True(File.Exists(road.PendingPath));
        Assert.Equal("1.0.1", HotUpdateManifestState.ResourceVersion);
        FaultInjectionRoad.AssertImagesMatch(installed, start.Images);

        // With the install root writable again, the next start applies the update.
        var next = road.Start();
        Assert.Null(next.Fault);
        Assert.Equal("1.0.2", HotUpdateManifestState.ResourceVersion);
        Assert.False(File.Exists(road.PendingPath));
    }

    [PendingInstallRootFact]
    public void ReadOnlyDataFolderWhoseInstallRootWouldBeEmptiedRunsThePackagedContentAndLosesNothing()
    {
        road.InstallUpdate();
        var before = File.ReadAllText(road.InstalledManifestPath);
        File.WriteAllText(road.InstalledManifestPath, before.Replace("\"1.0.1\"", "\"1.0.0\"", StringComparison.Ordinal));
        var kept = File.ReadAllText(road.InstalledManifestPath);

        // The whole data folder is read-only: a mount over the install root itself could not be
        // removed for another reason (a busy mount point).
        (Exception? Fault, Dictionary<string, byte[]>? Images) start;
        using (PendingInstallMount.ReadOnly(road.Host.DataPath))
        {
            start = road.Start();
        }

        // An installed manifest that is not newer would be dropped by emptying the install root; a
        // data folder that cannot be written is left as it is and the packaged content runs.
        Assert.Null(start.Fault);
        FaultInjectionRoad.AssertImagesMatch(road.Packaged, start.Images);
        Assert.Contains("Read-only file system", Assert.Single(road.Host.Warnings));
        Assert.Equal(kept, File.ReadAllText(road.InstalledManifestPath));
    }

    [PendingInstallRootFact]
    public void ReadOnlyStateAndStagingRootsKeepTheStagedUpdateForAStartThatCanLock()
    {
        var target = road.StageUpdate();

        // The lock files live in the state root: without them nothing may change.
        (Exception? Fault, Dictionary<string, byte[]>? Images) start;
        using (PendingInstallMount.ReadOnly(HotUpdatePaths.StateRoot))
        using (PendingInstallMount.ReadOnly(HotUpdatePaths.StagingRoot))
        {
            start = road.Start();
        }

        Assert.Null(start.Fault);
        Assert.Empty(road.Host.Errors);
        Assert.Contains("Read-only file system", Assert.Single(road.Host.Warnings));
        Assert.Equal("1.0.0", HotUpdateManifestState.ResourceVersion);
        FaultInjectionRoad.AssertImagesMatch(road.Packaged, start.Images);
        Assert.True(File.Exists(road.PendingPath));

        // The next start, with the folders writable, installs the update.
        var next = road.Start();
        Assert.Equal("1.0.2", HotUpdateManifestState.ResourceVersion);
        FaultInjectionRoad.AssertImagesMatch(target, next.Images);
        Assert.Null(next.Fault);
        Assert.False(File.Exists(road.PendingPath));
        Assert.Empty(Directory.EnumerateFileSystemEntries(HotUpdatePaths.StagingRoot));
    }

    [PendingInstallRootFact]
    public void FullDiskDuringTheInstallKeepsTheRecordAndStartsOnThePackagedContent()
    {
        // The staged image fits on the disk once, not twice.
        using var disk = PendingInstallMount.SmallDisk(road.Host.DataPath, 3 << 19);
        road.StageUpdate(networkImageSize: 1 << 20);

        var start = road.Start();

        Assert.Null(start.Fault);
        var error = Assert.Single(road.Host.Errors);
        Assert.StartsWith(Retried, error);
        Assert.Contains("No space left on device", error);
        Assert.True(File.Exists(road.PendingPath));
        Assert.Equal("1.0.0", HotUpdateManifestState.ResourceVersion);
        FaultInjectionRoad.AssertImagesMatch(road.Packaged, start.Images);
        Assert.False(File.Exists(road.InstalledManifestPath));

        disk.Resize(16 << 20);
        var next = road.Start();
        Assert.Null(next.Fault);
        Assert.Equal("1.0.2", HotUpdateManifestState.ResourceVersion);
    }

    [Fact]
    public void RecordHeldOpenByAnotherProcessIsKeptForTheNextStart()
    {
        var installed = road.InstallUpdate();
        road.StageUpdate();

        (Exception? Fault, Dictionary<string, byte[]>? Images) start;
        using (new FileStream(road.PendingPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            start = road.Start();
        }

        Assert.Null(start.Fault);
        Assert.StartsWith(Retried + "System.IO.IOException", Assert.Single(road.Host.Errors));
        Assert.True(File.Exists(road.PendingPath));
        Assert.Equal("1.0.1", HotUpdateManifestState.ResourceVersion);
        FaultInjectionRoad.AssertImagesMatch(installed, start.Images);
    }

    [Fact]
    public void InstalledManifestHeldOpenByAnotherProcessIsIgnoredWithAWarning()
    {
        road.InstallUpdate();

        (Exception? Fault, Dictionary<string, byte[]>? Images) start;
        using (new FileStream(road.InstalledManifestPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            start = road.Start();
        }

        Assert.Null(start.Fault);
        Assert.StartsWith(Ignored, Assert.Single(road.Host.Warnings));
        Assert.Equal("1.0.0", HotUpdateManifestState.ResourceVersion);
        FaultInjectionRoad.AssertImagesMatch(road.Packaged, start.Images);
    }

    [Fact]
    public void InstalledImageHeldOpenByAnotherProcessIsNotTrusted()
    {
        road.InstallUpdate();
        var image = Path.Combine(HotUpdatePaths.InstallRoot, ManifestFixtures.NetworkDllPath);

        (Exception? Fault, Dictionary<string, byte[]>? Images) start;
        using (new FileStream(image, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            start = road.Start();
        }

        Assert.Null(start.Fault);
        Assert.Equal(Ignored + "installed file is missing or invalid: " + ManifestFixtures.NetworkDllPath, Assert.Single(road.Host.Warnings));
        FaultInjectionRoad.AssertImagesMatch(road.Packaged, start.Images);
    }

    [Fact]
    public void InstalledImageThatVanishesAfterTheCheckFailsTheStartWithItsPath()
    {
        road.InstallUpdate();
        var image = Path.Combine(HotUpdatePaths.InstallRoot, ManifestFixtures.NetworkDllPath);
        var fault = StartRemovingAfterTheManifestIsChosen(image);

        Assert.Equal("Installed file is missing: " + ManifestFixtures.NetworkDllPath, Assert.IsType<InvalidDataException>(fault).Message);
        Assert.Empty(HotUpdateLoadDll.dllBytesByPath);
    }

    [Theory]
    [InlineData(ManifestFixtures.NetworkDllPath)]
    [InlineData(ManifestFixtures.ReceiptPath)]
    public void InstalledFileSwappedAfterItsCheckIsNotHandedOn(string manifestPath)
    {
        road.InstallUpdate();
        var file = Path.Combine(HotUpdatePaths.InstallRoot, manifestPath);
        var swapped = File.ReadAllBytes(file);
        swapped[^1] ^= 0x20;

        // The same size, other bytes, written after every check of the manifest's files.
        var driver = new HotUpdateLoadDll();
        var routine = road.Host.Run(Removing(driver.LoadDlls(null), file, () => File.WriteAllBytes(file, swapped)));

        Assert.Equal("Installed file is missing or invalid: " + manifestPath, Assert.IsType<InvalidDataException>(routine.Fault).Message);
        Assert.Empty(HotUpdateLoadDll.dllBytesByPath);
        HotUpdateDataFolderAccess.Current?.Dispose();

        // The next start checks the set in full and runs the packaged content.
        var next = road.Start();
        Assert.Null(next.Fault);
        Assert.Equal(Ignored + "installed file is missing or invalid: " + manifestPath, Assert.Single(road.Host.Warnings));
        FaultInjectionRoad.AssertImagesMatch(road.Packaged, next.Images);
    }

    [Fact]
    public void InstalledFileTheRecordVouchesForIsStillCheckedAsItIsLoadedAndTheNextStartFallsBack()
    {
        var installed = road.InstallUpdate();

        // The first start checks the overrides in full and keeps what it checked.
        var first = road.Start();
        Assert.Null(first.Fault);
        FaultInjectionRoad.AssertImagesMatch(installed, first.Images);
        var recordPath = Path.Combine(HotUpdatePaths.InstallRoot, VerifiedInstalledFiles.FileName);
        Assert.True(File.Exists(recordPath));

        // Damage that the record cannot see: the record is taken again over the changed bytes.
        var file = Path.Combine(HotUpdatePaths.InstallRoot, ManifestFixtures.NetworkDllPath);
        var damaged = File.ReadAllBytes(file);
        damaged[0] ^= 0x01;
        File.WriteAllBytes(file, damaged);
        var entry = installed.files!.Single(f => f.path == ManifestFixtures.NetworkDllPath);
        var record = VerifiedInstalledFiles.Load(HotUpdatePaths.InstallRoot);
        record.Add(ManifestFixtures.NetworkDllPath, entry, FileIdentity.Of(file)!.Value);
        record.TrySave(HotUpdatePaths.InstallRoot, installed);

        var second = road.Start();
        Assert.Equal("Installed file is missing or invalid: " + ManifestFixtures.NetworkDllPath, Assert.IsType<InvalidDataException>(second.Fault).Message);
        Assert.False(File.Exists(recordPath));

        var third = road.Start();
        Assert.Null(third.Fault);
        Assert.Equal(Ignored + "installed file is missing or invalid: " + ManifestFixtures.NetworkDllPath, Assert.Single(road.Host.Warnings));
        FaultInjectionRoad.AssertImagesMatch(road.Packaged, third.Images);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InstalledFilesAreCheckedAgainstTheSignedSha256AsTheyAreLoaded(bool signedAsTheyAre)
    {
        using var releases = new ReleaseProofs();
        var installed = road.InstallUpdate();
        string Sha256Of(string manifestPath) => signedAsTheyAre
            ? Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(HotUpdatePaths.InstallRoot, manifestPath))))
            : new string('a', 64);
        ContentProofStore.Write(HotUpdatePaths.StateRoot, installed, releases.For(installed, sha256Of: path => File.Exists(Path.Combine(HotUpdatePaths.InstallRoot, path)) ? Sha256Of(path) : new string('a', 64)));

        (Exception? Fault, Dictionary<string, byte[]>? Images) start;
        using (SignedContentPolicy.Use(SignedContentPolicy.Trusting(releases.Root1)))
        {
            start = road.Start();
        }

        if (signedAsTheyAre)
        {
            Assert.Null(start.Fault);
            FaultInjectionRoad.AssertImagesMatch(installed, start.Images);
        }
        else
        {
            // Size and MD5 as listed, other bytes than signed: the first override read fails the start.
            Assert.StartsWith("Installed file is missing or invalid: Android/", Assert.IsType<InvalidDataException>(start.Fault).Message);
        }
    }

    [Fact]
    public void PackagedImageThatVanishesAfterTheCheckFailsTheStartWithAReadFailure()
    {
        var image = Path.Combine(road.Host.PackagedPlatformPath, ManifestFixtures.SampleCoreImage);
        var fault = StartRemovingAfterTheManifestIsChosen(image);

        Assert.StartsWith("Failed to read startup file: " + new Uri(image).AbsoluteUri + ". ", Assert.IsType<IOException>(fault).Message);
        Assert.Empty(HotUpdateLoadDll.dllBytesByPath);
    }

    // Starts, removes the file as soon as the active manifest is recorded (after every check of the
    // manifest's files, before the images are read), and runs the start to its end.
    private Exception? StartRemovingAfterTheManifestIsChosen(string path)
    {
        var driver = new HotUpdateLoadDll();
        var routine = road.Host.Run(Removing(driver.LoadDlls(null), path));
        return routine.Fault;
    }

    private static System.Collections.IEnumerator Removing(System.Collections.IEnumerator start, string path, Action? change = null)
    {
        var removed = false;
        while (true)
        {
            if (!removed && HotUpdateManifestState.IsInitialized)
            {
                (change ?? (() => File.Delete(path)))();
                removed = true;
            }

            if (!start.MoveNext())
            {
                yield break;
            }

            yield return start.Current;
        }
    }
}
