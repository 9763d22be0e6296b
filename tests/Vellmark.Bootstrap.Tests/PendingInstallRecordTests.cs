/*
 * Runs the pending installer on a fixture folder whose record or staged files were spoilt, then
 * checks the log and the disk. Two outcomes are told apart: an invalid record gives one warning
 * and is removed together with its temporary file and the staged files, while a blank path entry
 * gives an error and leaves everything for the next start. Other tests call the reader and the
 * validator directly, or start without a record. Applying sets a static data folder override, so
 * the class belongs to a collection whose tests do not run in parallel with each other.
 */
using Vellmark.Storage;

namespace Vellmark.Bootstrap.Tests;

/// <summary>Which records a start discards, which it keeps for a retry, and what each leaves on disk.</summary>
[Collection(EngineFoldersCollection.Name)]
public sealed class PendingInstallRecordTests
{
    /// <summary>
    /// The validation message follows this prefix and ends the line, so tests compare the whole
    /// warning.
    /// </summary>
    private const string Discarded = "Invalid pending hot-update install was discarded: ";
    /// <summary>
    /// The full exception text follows this prefix, stack trace included, so only the start of the
    /// error can be compared.
    /// </summary>
    private const string Retried = "Pending hot-update install will be retried on next startup: ";

    /// <summary>
    /// Each entry spoils either the record object or the staged files. The keys must match the
    /// first column of Faults, because the test looks the action up by that name and an unknown one
    /// throws.
    /// </summary>
    private static readonly Dictionary<string, Action<HotUpdatePendingInstallInfo, PendingInstallFixture>> s_faults = new()
    {
        ["format 0"] = (record, _) => record.formatVersion = 0,
        ["format 2"] = (record, _) => record.formatVersion = 2,
        ["no update list"] = (record, _) => record.filesToUpdate = null,
        ["no delete list"] = (record, _) => record.filesToDelete = null,
        ["no target"] = (record, _) => record.targetManifest = null,
        ["target for iOS"] = (record, _) => record.targetManifest!.platform = "iOS",
        ["platform folder in lower case"] = (record, _) => record.filesToUpdate![1] = "android/Main.bundle",
        ["platform folder alone"] = (record, _) => record.filesToDelete!.Add("Android"),
        ["duplicate by slash kind"] = (record, _) => record.filesToUpdate!.Add("Android\\Main.bundle"),
        ["duplicate delete before unknown update"] = (record, _) =>
        {
            // Two faults at once: the expected message names the duplicate delete, which shows
            // that duplicates in the delete list are found before updates are looked up in the
            // target.
            record.filesToUpdate!.Add("Android/unknown.bin");
            // The leading space is trimmed before comparing, so this equals the entry that the
            // list already holds.
            record.filesToDelete!.Add(" " + PendingInstallFixture.OldExtraPath);
        },
        ["update names the manifest"] = (record, _) => record.filesToUpdate!.Add("Android/manifest.json"),
        ["delete names the manifest"] = (record, _) => record.filesToDelete!.Add("Android\\manifest.json"),
        ["update not in target"] = (record, _) => record.filesToUpdate!.Add("Android/unknown.bin"),
        ["updated and deleted"] = (record, _) => record.filesToDelete!.Add(PendingInstallFixture.BundlePath),
        ["parent segments"] = (record, _) => record.filesToDelete!.Add("Android/../../outside/victim.txt"),
        ["rooted path"] = (record, fixture) => record.filesToDelete!.Add(fixture.SentinelPath),
        ["rooted with backslashes"] = (record, _) => record.filesToUpdate!.Add("\\outside\\victim.txt"),
        ["drive-style segment"] = (record, _) => record.filesToDelete!.Add("Android/C:/victim.txt"),
        ["staged copy missing"] = (_, fixture) => File.Delete(fixture.StagedPath(PendingInstallFixture.BundlePath)),
        ["staged copy altered"] = (_, fixture) => Alter(fixture.StagedPath(PendingInstallFixture.NewArtPath)),
        ["every staged copy bad"] = (_, fixture) =>
        {
            // All three copies are bad, but the one message expected names the network assembly.
            // It comes first in the update list, though Android/Art/new.bin would come first by
            // name.
            Alter(fixture.StagedPath(PendingInstallFixture.NewArtPath));
            File.Delete(fixture.StagedPath(PendingInstallFixture.BundlePath));
            Alter(fixture.StagedPath(PendingInstallFixture.NetworkDllPath));
        },
    };

    /// <summary>
    /// Expected messages without the log prefix. Duplicates are reported in normalised form, so the
    /// added Android\Main.bundle appears with a forward slash, while a refused rooted path is
    /// quoted as it was written. The test replaces {sentinel}, since that path lies in a temporary
    /// folder with a random name.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "format 0", "Unsupported pending install format: 0." },
        { "format 2", "Unsupported pending install format: 2." },
        { "no update list", "Pending install file sets are missing." },
        { "no delete list", "Pending install file sets are missing." },
        { "no target", "Invalid pending target manifest: version/files/startupFiles missing." },
        { "target for iOS", "Invalid pending target manifest: platform mismatch, expected=Android, actual=iOS." },
        { "platform folder in lower case", "Pending update path is outside platform root: android/Main.bundle" },
        { "platform folder alone", "Pending delete path is outside platform root: Android" },
        { "duplicate by slash kind", "Duplicate pending update path: Android/Main.bundle" },
        { "duplicate delete before unknown update", "Duplicate pending delete path: Android/Extra/old.bin" },
        { "update names the manifest", "Installed Manifest cannot be listed as an update payload." },
        { "delete names the manifest", "Installed Manifest cannot be listed as a deleted payload." },
        { "update not in target", "Pending update file is missing from target manifest: Android/unknown.bin" },
        { "updated and deleted", "Pending path cannot be updated and deleted together: Android/Main.bundle" },
        { "parent segments", "Invalid hot-update path: Android/../../outside/victim.txt" },
        { "rooted path", "Hot-update path must be relative: {sentinel}" },
        { "rooted with backslashes", "Hot-update path must be relative: \\outside\\victim.txt" },
        { "drive-style segment", "Invalid hot-update path: Android/C:/victim.txt" },
        { "staged copy missing", "Pending staged file is missing or invalid: Android/Main.bundle" },
        { "staged copy altered", "Pending staged file is missing or invalid: Android/Art/new.bin" },
        { "every staged copy bad", "Pending staged file is missing or invalid: Android/Dlls/System.Network.dll.bytes" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void BadContentIsDiscardedBeforeAnythingInstalledChanges(string fault, string message)
    {
        using var fixture = PendingInstallFixture.Create();
        // Stages with the good record, because the fixture looks up each update in the target and
        // would itself throw on several of the faulty records.
        fixture.StageUpdate();
        var record = fixture.Record();
        s_faults[fault](record, fixture);
        // Overwrites the good record only after the fault is applied; otherwise faults in the
        // record object would never reach the disk.
        fixture.WriteRecord(record);
        using var log = new PendingInstallLog();

        fixture.Apply();

        Assert.Equal([Discarded + message.Replace("{sentinel}", fixture.SentinelPath)], log.Warnings);
        Assert.Empty(log.Errors);
        AssertDiscarded(fixture);
        Assert.True(fixture.HasInstalled(fixture.Installed()));
    }

    /// <summary>
    /// Empty text and a JSON null both yield no record, while cut-off text and a wrongly typed
    /// value fail in the parser. The last case omits formatVersion and is still refused for its
    /// missing target, not for its format.
    /// </summary>
    [Theory]
    [InlineData("", "Pending install JSON is empty or invalid.")]
    [InlineData("null", "Pending install JSON is empty or invalid.")]
    [InlineData("{\"formatVersion\":1,\"targetManifest\":{\"version\":\"1.2\",", "Pending install JSON cannot be parsed.")]
    [InlineData("{\"formatVersion\":\"one\"}", "Pending install JSON cannot be parsed.")]
    [InlineData("{\"filesToUpdate\":[],\"filesToDelete\":[]}", "Invalid pending target manifest: version/files/startupFiles missing.")]
    public void UnreadableRecordTextIsDiscarded(string text, string message)
    {
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();
        File.WriteAllText(fixture.PendingPath, text);
        using var log = new PendingInstallLog();

        fixture.Apply();

        Assert.Equal([Discarded + message], log.Warnings);
        AssertDiscarded(fixture);
        Assert.True(fixture.HasInstalled(fixture.Installed()));
    }

    [Fact]
    public void MalformedTextKeepsTheParserFailureAsCause()
    {
        using var fixture = PendingInstallFixture.Create();
        File.WriteAllText(fixture.PendingPath, "{\"formatVersion\":");

        // Calls the reader directly because the logged warning carries only the message, not the
        // inner exception.
        var failure = Assert.Throws<InvalidDataException>(() => HotUpdatePendingInstaller.ReadPendingInstall(fixture.PendingPath));

        Assert.Equal("Pending install JSON cannot be parsed.", failure.Message);
        Assert.IsType<ArgumentException>(failure.InnerException);
    }

    /// <summary>
    /// A blank entry surfaces as an ArgumentException, unlike the InvalidDataException that
    /// malformed text raises, and leads to a retry instead of a discard. Null is handled like blank
    /// text.
    /// </summary>
    [Theory]
    [InlineData("update", "   ")]
    [InlineData("delete", "")]
    [InlineData("delete", null)]
    public void BlankEntryKeepsTheRecordForARetry(string list, string? entry)
    {
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();
        var record = fixture.Record();
        (list == "update" ? record.filesToUpdate! : record.filesToDelete!).Add(entry!);
        fixture.WriteRecord(record);
        using var log = new PendingInstallLog();

        fixture.Apply();

        var error = Assert.Single(log.Errors);
        Assert.StartsWith(Retried + "System.ArgumentException: Hot-update path is empty.", error);
        // Shows that the stack trace is logged, not just the message.
        Assert.Contains(" at ", error);
        Assert.Empty(log.Warnings);
        Assert.True(File.Exists(fixture.PendingPath));
        // A retry needs the staged files as well as the record, so both must survive.
        Assert.True(fixture.StagedUpdateIsIntact());
        Assert.True(fixture.HasInstalled(fixture.Installed()));
    }

    [Fact]
    public void EntriesAreStoredBackNormalised()
    {
        using var fixture = PendingInstallFixture.Create();
        var record = fixture.Record();
        record.filesToUpdate = [" Android\\Dlls\\System.Network.dll.bytes ", "Android\\Main.bundle", "Android/Art/new.bin"];
        // A deleted path need not be in the target manifest; an updated one must be.
        record.filesToDelete = ["Android\\Extra\\old.bin\t", "Android/not/in/target.bin"];

        // Validation trims the entries, turns backslashes into slashes and writes the results back
        // into the record's own lists, which the checks below read.
        var targetFiles = HotUpdatePendingInstaller.ValidatePendingInstall(record, "Android");

        Assert.Equal([PendingInstallFixture.NetworkDllPath, PendingInstallFixture.BundlePath, PendingInstallFixture.NewArtPath], record.filesToUpdate);
        Assert.Equal([PendingInstallFixture.OldExtraPath, "Android/not/in/target.bin"], record.filesToDelete);
        // The result covers the whole target in manifest order: six files here, although only
        // three are updated.
        Assert.Equal(record.targetManifest!.files!.Select(file => file.path), targetFiles.Keys);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoRecordRemovesALeftOverTemporaryRecordAndEmptiesTheStagingAreaButForKeptDownloads(bool onlyEmptyFolders)
    {
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();
        // Without the record, the staged files and the temporary record are leftovers that no
        // start will install.
        File.Delete(fixture.PendingPath);
        if (onlyEmptyFolders)
        {
            // What a start stopped while it removed the folders leaves.
            fixture.Record().filesToUpdate!.ForEach(path => File.Delete(fixture.StagedPath(path)));
            Directory.CreateDirectory(fixture.StagedPath("Android/Extra/Deeper"));
        }

        // Some kept downloads lie in Android/Dlls beside the staged network assembly, so clean-up
        // must pick out single files and keep the folders that still hold downloads.
        fixture.PlantKeptDownloads();
        using var log = new PendingInstallLog();

        fixture.Apply();
        Assert.False(File.Exists(fixture.PendingTemporaryPath));
        Assert.Empty(fixture.StagingLeftovers());
        // A second start finds nothing left to clean and must neither log anything nor touch the
        // kept downloads.
        fixture.Apply();

        Assert.Empty(log.Entries);
        Assert.Empty(fixture.StagingLeftovers());
        Assert.True(fixture.HasInstalled(fixture.Installed()));
    }

    [Fact]
    public void NoRecordLeavesAStagingAreaAloneWhileAnotherProgramHoldsItsLock()
    {
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();
        File.Delete(fixture.PendingPath);
        using var log = new PendingInstallLog();

        // Holds the lock only while the installer runs, so that the installer meets it as taken.
        using (DataFolderLock.TryAcquire(Path.Combine(fixture.StateRoot, HotUpdatePaths.StagingLockFileName), exclusive: true, TimeSpan.Zero))
        {
            fixture.Apply();
        }

        Assert.Equal("The staging area is in use by another program: a staged update waits for a later start.", Assert.Single(log.Warnings));
        Assert.True(fixture.StagedUpdateIsIntact());
        // The temporary record stays too: the whole clean-up is skipped, not just the emptying of
        // the staging area.
        Assert.True(File.Exists(fixture.PendingTemporaryPath));
    }

    /// <summary>
    /// The staging root itself must still exist, only empty. The last check also covers the
    /// sentinel outside the data folder, but it accepts a missing installed manifest, so callers
    /// check separately that 1.1 is still installed.
    /// </summary>
    private static void AssertDiscarded(PendingInstallFixture fixture)
    {
        Assert.False(File.Exists(fixture.PendingPath));
        Assert.False(File.Exists(fixture.PendingTemporaryPath));
        Assert.True(fixture.StagingIsEmpty());
        Assert.Empty(fixture.FindInconsistencies());
    }

    /// <summary>
    /// Inverts the last byte and keeps the length, for example 0x00 becomes 0xFF, so a size check
    /// alone would miss the change. The file must not be empty.
    /// </summary>
    private static void Alter(string path)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
    }
}
