/*
 * Drives the pending installer over data folders on disk built by PendingInstallFixture, and
 * checks what remains after a failed copy, a damaged file, a planted link or a special file. The
 * install tests stage an update, spoil one thing, call Apply, then inspect the files and, where
 * one is expected, the single warning held by PendingInstallLog. The last test calls
 * ContainedFiles directly instead. StepHook and the data folder override are static, so code that
 * sets either must put it back, and the shared collection keeps these tests from running in
 * parallel with others in it.
 */
using System.Diagnostics;
using Vellmark.Engine.Folders;
using Vellmark.Storage;

namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// The data folder never loses content and never hands on what was not checked: a failed install
/// keeps what its retry needs, links planted in the roots reach nothing outside, and special files
/// in a record's place end the start quickly with a message.
/// </summary>
[Collection(EngineFoldersCollection.Name)]
public sealed class DataFolderSafetyTests
{
    /// <summary>
    /// Prefix of the warning for a discarded record; the tests append the reason, so they pin down
    /// why the install was refused and not only that it was.
    /// </summary>
    private const string Discarded = "Invalid pending hot-update install was discarded: ";

    /// <summary>
    /// Two applies of one record: the first breaks off in the middle of the copy, the second must
    /// complete from what the first left behind.
    /// </summary>
    [Fact]
    public void A_failed_install_over_an_installed_set_keeps_the_files_its_retry_needs()
    {
        using var fixture = PendingInstallFixture.Create();
        using var log = new PendingInstallLog();
        var packaged = fixture.Packaged();

        // 1.2 keeps 1.1's network image from the install root and stages only the bundle and new art.
        var target = fixture.Manifest("1.2", new()
        {
            [PendingInstallFixture.ReceiptPath] = 'a',
            [PendingInstallFixture.AotListPath] = 'a',
            [PendingInstallFixture.PlatformDllPath] = 'a',
            [PendingInstallFixture.NetworkDllPath] = 'b',
            [PendingInstallFixture.BundlePath] = 'c',
            [PendingInstallFixture.NewArtPath] = 'c',
        });
        // The network image is in the target manifest but not in filesToUpdate, so its only source
        // is the copy already in the install root.
        var record = new HotUpdatePendingInstallInfo
        {
            targetManifest = target,
            filesToUpdate = [PendingInstallFixture.BundlePath, PendingInstallFixture.NewArtPath],
            filesToDelete = [PendingInstallFixture.OldExtraPath],
        };
        fixture.StageUpdate(record);

        // The disk fills during the copy: the installed manifest is already gone, the record stays.
        HotUpdatePendingInstaller.StepHook = step =>
        {
            // The hook is called with a step name; only the copy of the new art file matches, so
            // the other steps run normally.
            if (step == HotUpdatePendingInstaller.CopyStagedFileStepPrefix + PendingInstallFixture.NewArtPath)
            {
                throw new IOException("No space left on device");
            }
        };
        try
        {
            fixture.Apply(packaged);
        }
        finally
        {
            // The hook is static: left set, it would throw again in the retry below and in later
            // tests.
            HotUpdatePendingInstaller.StepHook = null;
        }

        // Record present and installed manifest absent is the interrupted state from which the
        // next start can resume.
        Assert.True(File.Exists(fixture.PendingPath));
        Assert.Null(fixture.InstalledManifestText());

        // That start falls back to the packaged content, but leaves the install root alone.
        WithDataFolder(fixture, () => HotUpdateLoadDll.ResetInstalledDataWhenPackagedSelected(packaged, packaged));
        // Had the reset deleted this file, the retry could not finish, because the staged update
        // does not contain it.
        Assert.True(File.Exists(fixture.InstalledPath(PendingInstallFixture.NetworkDllPath)));

        fixture.Apply(packaged);
        Assert.True(fixture.HasInstalled(target));
        Assert.Empty(fixture.FindInconsistencies(target));
    }

    [Fact]
    public void An_install_whose_kept_file_is_gone_is_discarded_before_anything_changes()
    {
        using var fixture = PendingInstallFixture.Create();
        using var log = new PendingInstallLog();
        var installedManifest = fixture.InstalledManifestText();
        var target = fixture.Manifest("1.2", new()
        {
            [PendingInstallFixture.ReceiptPath] = 'a',
            [PendingInstallFixture.AotListPath] = 'a',
            [PendingInstallFixture.PlatformDllPath] = 'a',
            [PendingInstallFixture.NetworkDllPath] = 'b',
            [PendingInstallFixture.BundlePath] = 'c',
        });
        fixture.StageUpdate(new HotUpdatePendingInstallInfo { targetManifest = target, filesToUpdate = [PendingInstallFixture.BundlePath], filesToDelete = [] });
        // The file still exists but holds other content, so a check for existence alone would let
        // the install go ahead.
        File.WriteAllText(fixture.InstalledPath(PendingInstallFixture.NetworkDllPath), "damaged");

        fixture.Apply(fixture.Packaged());

        // Assert.Single returns the only element, so this also fails when there is no warning or a
        // second one.
        Assert.Equal(
            Discarded + "Pending install target file is missing or invalid in the install root: " + PendingInstallFixture.NetworkDllPath,
            Assert.Single(log.Warnings));
        Assert.False(File.Exists(fixture.PendingPath));
        Assert.Equal(installedManifest, fixture.InstalledManifestText());
    }

    /// <summary>
    /// The link replaces in turn the folder of the file to delete, the folder of the file to write,
    /// and the parent of both.
    /// </summary>
    [Theory]
    [InlineData("Android/Extra")]
    [InlineData("Android/Art")]
    [InlineData("Android")]
    public void A_link_planted_in_the_install_root_reaches_nothing_outside(string linkedFolder)
    {
        using var fixture = PendingInstallFixture.Create();
        using var log = new PendingInstallLog();
        fixture.StageUpdate();

        // The record deletes Android/Extra/old.bin and writes Android/Art/new.bin: through the link
        // they would land in the outside folder, which holds a sentinel of that name.
        var linked = fixture.InstalledPath(linkedFolder);
        // A link cannot be created where a folder stands, and Directory.Delete throws when there
        // is none, hence the check first.
        if (Directory.Exists(linked))
        {
            Directory.Delete(linked, recursive: true);
        }

        Directory.CreateSymbolicLink(linked, fixture.OutsideDirectory);
        var outsideOld = Path.Combine(fixture.OutsideDirectory, "old.bin");
        File.WriteAllText(outsideOld, PendingInstallFixture.SentinelContent);
        // Taken after old.bin is planted, so a deleted or an added name both show up; sorted
        // because enumeration order is not guaranteed.
        var before = Directory.GetFileSystemEntries(fixture.OutsideDirectory).Order().ToArray();

        fixture.Apply();

        Assert.StartsWith(Discarded + "Hot-update path escapes root through a link: ", Assert.Single(log.Warnings));
        Assert.Equal(before, Directory.GetFileSystemEntries(fixture.OutsideDirectory).Order().ToArray());
        Assert.Equal(PendingInstallFixture.SentinelContent, File.ReadAllText(outsideOld));
        Assert.Equal(PendingInstallFixture.SentinelContent, File.ReadAllText(fixture.SentinelPath));
    }

    [Fact]
    public void A_staged_copy_that_is_a_link_to_a_file_outside_is_not_installed()
    {
        using var fixture = PendingInstallFixture.Create();
        using var log = new PendingInstallLog();
        fixture.StageUpdate();
        var staged = fixture.StagedPath(PendingInstallFixture.NetworkDllPath);
        var outside = Path.Combine(fixture.OutsideDirectory, "network.bytes");
        // Moving the file keeps its bytes, so the content read through the link still matches and
        // only the link itself can cause the refusal.
        File.Move(staged, outside);
        File.CreateSymbolicLink(staged, outside);

        fixture.Apply();

        Assert.Equal(Discarded + "Pending staged file is missing or invalid: " + PendingInstallFixture.NetworkDllPath, Assert.Single(log.Warnings));
        Assert.Empty(fixture.FindInconsistencies());
    }

    /// <summary>
    /// The first value picks the path to replace, the second is either "fifo" or the device that a
    /// symbolic link will point to.
    /// </summary>
    public static TheoryData<string, string> SpecialRecords => new()
    {
        { "pending-install.json", "fifo" },
        { "pending-install.json", "/dev/zero" },
        { "Android/manifest.json", "fifo" },
        { "Android/manifest.json", "/dev/urandom" },
        { "staged network image", "fifo" },
    };

    [Theory]
    [MemberData(nameof(SpecialRecords))]
    public async Task A_special_file_in_a_records_place_ends_the_start_quickly_with_a_message(string place, string kind)
    {
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();
        var path = place switch
        {
            "pending-install.json" => fixture.PendingPath,
            "Android/manifest.json" => fixture.InstalledManifestPath,
            _ => fixture.StagedPath(PendingInstallFixture.NetworkDllPath),
        };
        File.Delete(path);
        if (kind == "fifo")
        {
            // Opening a FIFO for reading blocks until a writer opens it, which is how a careless
            // read would hang the start.
            using var mkfifo = Process.Start("mkfifo", [path]);
            await mkfifo.WaitForExitAsync();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        else
        {
            File.CreateSymbolicLink(path, kind);
        }

        if (place == "Android/manifest.json")
        {
            // No record: the start reads the installed manifest to choose the content.
            File.Delete(fixture.PendingPath);
        }

        // Apply is synchronous and might block for good, so it runs on a pool thread while the
        // test keeps the time. The warnings are copied before the log is disposed.
        var start = Task.Run(() =>
        {
            using var log = new PendingInstallLog();
            fixture.Apply();
            // Only the installed-manifest cases read a manifest here; the others return null
            // without trying.
            var manifest = place == "Android/manifest.json" ? WithDataFolder(fixture, HotUpdateLoadDll.TryReadInstalledManifest) : null;
            return (manifest, log.Warnings.ToList());
        });
        // WhenAny returns whichever task completes first, so ended is false when the 20 second
        // delay wins.
        var ended = await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(20))) == start;
        if (!ended)
        {
            // Free a reader blocked on the FIFO before failing.
            await using var writer = new FileStream(path, FileMode.Open, FileAccess.Write);
        }

        Assert.True(ended, "the start did not end");
        // WhenAny does not rethrow, so an exception inside the start surfaces at this await.
        var (read, warnings) = await start;
        Assert.Null(read);
        var message = Assert.Single(warnings);
        // The accepted wording depends on the case: a special file, a symbolic link, or a staged
        // file that fails its check.
        Assert.True(
            message.Contains("not a regular file", StringComparison.Ordinal)
            || message.Contains("symbolic link", StringComparison.Ordinal)
            || message.StartsWith(Discarded + "Pending staged file is missing or invalid: ", StringComparison.Ordinal),
            message);

        // A record that is no regular file is discarded, so the next start is not held up again.
        Assert.True(place != "pending-install.json" || !File.Exists(fixture.PendingPath));
    }

    [Fact]
    public void Reads_below_a_root_refuse_links_special_files_and_oversized_records()
    {
        using var fixture = PendingInstallFixture.Create();
        var root = fixture.DataDirectory;
        var record = Path.Combine(fixture.StateRoot, "big.json");
        // One byte above the limit, the smallest size that must be refused.
        File.WriteAllBytes(record, new byte[ContainedFiles.RecordSizeLimit + 1]);
        Assert.Throws<InvalidDataException>(() => ContainedFiles.ReadAllBytes(root, record));

        var linkedState = Path.Combine(root, "LinkedState");
        Directory.CreateSymbolicLink(linkedState, fixture.OutsideDirectory);
        // Here the link is a parent folder and not the last part of the path; the next line passes
        // a folder where a file is expected.
        Assert.Throws<UnsafeFileException>(() => ContainedFiles.ReadAllBytes(root, Path.Combine(linkedState, "victim.txt")));
        Assert.Throws<UnsafeFileException>(() => ContainedFiles.ReadAllBytes(root, fixture.StateRoot));
        Assert.Equal(PendingInstallFixture.SentinelContent, File.ReadAllText(fixture.SentinelPath));
    }

    /// <summary>
    /// Points the static data folder override at the fixture while the action runs, then restores
    /// the earlier value even if the action throws.
    /// </summary>
    private static T WithDataFolder<T>(PendingInstallFixture fixture, Func<T> action)
    {
        var previous = Engine.Folders.EngineFolders.DataDirectoryOverride;
        Engine.Folders.EngineFolders.DataDirectoryOverride = fixture.DataDirectory;
        try
        {
            return action();
        }
        finally
        {
            Engine.Folders.EngineFolders.DataDirectoryOverride = previous;
        }
    }

    /// <summary>
    /// Returning 0 makes the lambda bind to the generic overload; without a value it would bind to
    /// this one and recurse endlessly.
    /// </summary>
    private static void WithDataFolder(PendingInstallFixture fixture, Action action) =>
        WithDataFolder(fixture, () =>
        {
            action();
            return 0;
        });
}
