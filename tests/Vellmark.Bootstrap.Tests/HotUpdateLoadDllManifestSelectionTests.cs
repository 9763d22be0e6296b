/*
 * Checks how start-up settles on the packaged manifest or the installed one.
 * TryReadInstalledManifest reads and validates the installed file, SelectActiveManifest weighs it
 * against the packaged one, and ResetInstalledDataWhenPackagedSelected empties the install root if
 * the packaged one wins. InitializeLocalManifest runs the whole path and records the result in
 * HotUpdateManifestState. An unusable installed manifest costs a warning and a fallback, while a
 * missing packaged manifest ends the routine with a fault. DriverTestHost supplies the folders and
 * collects the messages.
 */
using System.Text;

namespace Vellmark.Bootstrap.Tests;

/// <summary>Which manifest a start-up runs on, the warnings on the way, and what happens to the install root.</summary>
[Collection(EngineFoldersCollection.Name)]
public sealed class HotUpdateLoadDllManifestSelectionTests : IDisposable
{
    /// <summary>
    /// Shared start of the warnings; each test appends the reason it expects, so the whole text is
    /// compared.
    /// </summary>
    private const string Ignored = "Installed manifest is ignored during startup: ";

    private readonly DriverTestHost bench = new();
    private readonly HotUpdateLoadDll driver = new();
    private readonly ManifestInfo packaged = ManifestFixtures.Manifest();

    public void Dispose() => bench.Dispose();

    [Fact]
    public void An_installed_version_equal_by_value_is_not_newer()
    {
        // The absent fourth part of 1.4.2 counts as zero, so the versions tie, and a tie goes to
        // the packaged manifest without a warning.
        var installed = Installed("1.4.2.0");
        Assert.Same(packaged, driver.SelectActiveManifest(packaged, installed));
        Assert.Same(packaged, driver.SelectActiveManifest(packaged, null));
        Assert.Empty(bench.Warnings);
    }

    [Fact]
    public void An_installed_manifest_without_the_receipt_that_the_packaged_one_lists_is_ignored()
    {
        var installed = Installed("1.5.0");
        // Only the copy loses the receipt. The packaged manifest still lists it, and that
        // difference is what rules the newer version out.
        installed.startupFiles!.Remove(ManifestFixtures.ReceiptPath);

        Assert.Same(packaged, driver.SelectActiveManifest(packaged, installed));
        Assert.Equal([Ignored + "installed snapshot predates runtime assembly load receipts"], bench.Warnings);
    }

    [Fact]
    public void An_installed_manifest_that_fails_validation_when_selected_is_ignored_with_the_reason()
    {
        var installed = Installed("1.5.0");
        // Selection validates the manifest again, even one that was never read from disk. The word
        // "selected" in the message tells this check from the one made on reading.
        installed.files = null;

        Assert.Same(packaged, driver.SelectActiveManifest(packaged, installed));
        Assert.Equal([Ignored + "Invalid selected installed manifest: version/files/startupFiles missing."], bench.Warnings);
    }

    [Fact]
    public void A_newer_manifest_with_intact_overrides_is_chosen_and_one_changed_byte_rejects_it()
    {
        var installed = Installed("1.5.0");
        var image = new byte[512];
        var entry = bench.WriteInstalled(ManifestFixtures.NetworkDllPath, image);
        // The new entry differs from the packaged one, which makes the file an override that must
        // be present and intact in the install root. The other entries equal the packaged ones and
        // need no installed copy.
        installed.files![installed.files.FindIndex(f => f.path == ManifestFixtures.NetworkDllPath)] = entry;

        Assert.Same(installed, driver.SelectActiveManifest(packaged, installed));
        Assert.Empty(bench.Warnings);

        // The length stays 512 and the entry is not touched, so only the digest can reveal the
        // change.
        image[100] = 1;
        File.WriteAllBytes(Path.Combine(HotUpdatePaths.InstallRoot, ManifestFixtures.NetworkDllPath), image);

        Assert.Same(packaged, driver.SelectActiveManifest(packaged, installed));
        Assert.Equal([Ignored + "installed file is missing or invalid: " + ManifestFixtures.NetworkDllPath], bench.Warnings);
    }

    [Fact]
    public void A_newer_manifest_without_overrides_is_chosen_without_any_installed_file()
    {
        var installed = Installed("1.5.0");
        // The copy differs from the packaged manifest in its version alone, so there is no
        // override to verify and the install root need not even exist.
        Assert.Same(installed, driver.SelectActiveManifest(packaged, installed));
        Assert.False(Directory.Exists(HotUpdatePaths.InstallRoot));
    }

    [Fact]
    public void An_absent_installed_manifest_reads_as_none_without_a_message()
    {
        Assert.Null(HotUpdateLoadDll.TryReadInstalledManifest());
        Assert.Empty(bench.Warnings);
    }

    /// <summary>
    /// The rows fail at successive stages: no bytes, text that does not parse, and text that parses
    /// to no record. Only the start of the reason is compared because a parse error goes on with
    /// the parser's own words.
    /// </summary>
    [Theory]
    [InlineData("", "installed manifest is empty.")]
    [InlineData("{\"version\":", "JSON parse error: ")]
    [InlineData("null", "Invalid installed manifest: version/files/startupFiles missing.")]
    public void An_unusable_installed_manifest_reads_as_none_with_one_warning(string content, string reasonStart)
    {
        bench.WriteInstalled("Android/manifest.json", Encoding.UTF8.GetBytes(content));

        Assert.Null(HotUpdateLoadDll.TryReadInstalledManifest());

        var warning = Assert.Single(bench.Warnings);
        Assert.StartsWith(Ignored + reasonStart, warning, StringComparison.Ordinal);
    }

    [Fact]
    public void An_installed_manifest_for_another_platform_is_ignored_with_the_platform_message()
    {
        var other = Installed("1.5.0");
        other.platform = "iOS";
        bench.WriteInstalled("Android/manifest.json", Encoding.UTF8.GetBytes(ManifestFixtures.ToJson(other)));

        Assert.Null(HotUpdateLoadDll.TryReadInstalledManifest());
        Assert.Equal([Ignored + "Invalid installed manifest: platform mismatch, expected=Android, actual=iOS."], bench.Warnings);
    }

    [Fact]
    public void An_empty_packaged_manifest_names_its_source()
    {
        // Empty and null bytes are treated alike, and the caller's label opens the message.
        ExpectFailure.InvalidData(() => HotUpdateLoadDll.ParseManifest([], "PackagedAssets manifest"), "PackagedAssets manifest is empty.");
        ExpectFailure.InvalidData(() => HotUpdateLoadDll.ParseManifest(null, "PackagedAssets manifest"), "PackagedAssets manifest is empty.");
    }

    [Fact]
    public void The_install_root_is_emptied_only_when_the_packaged_record_itself_is_selected()
    {
        bench.WriteInstalled("Android/manifest.json", [1]);

        // A copy with equal content does not count as the packaged record: the comparison is by
        // reference, so the installed data stays.
        HotUpdateLoadDll.ResetInstalledDataWhenPackagedSelected(packaged, ManifestFixtures.Copy(packaged));
        Assert.True(File.Exists(Path.Combine(HotUpdatePaths.InstallRoot, "Android/manifest.json")));

        HotUpdateLoadDll.ResetInstalledDataWhenPackagedSelected(packaged, packaged);
        Assert.True(Directory.Exists(HotUpdatePaths.InstallRoot));
        // The contents go but the folder itself remains.
        Assert.Empty(Directory.EnumerateFileSystemEntries(HotUpdatePaths.InstallRoot));
    }

    [Fact]
    public void The_packaged_manifest_is_always_read_from_the_package_and_both_records_reach_the_registry()
    {
        bench.WritePackaged("manifest.json", Encoding.UTF8.GetBytes(ManifestFixtures.ToJson(packaged)));
        var installed = Installed("1.5.0");
        bench.WriteInstalled("Android/manifest.json", Encoding.UTF8.GetBytes(ManifestFixtures.ToJson(installed)));

        var routine = bench.Run(driver.InitializeLocalManifest());

        Assert.Null(routine.Fault);
        Assert.True(HotUpdateManifestState.UsesInstalledManifest);
        Assert.Equal("1.5.0", HotUpdateManifestState.ResourceVersion);
        Assert.Equal("1.4.2", HotUpdateManifestState.PackagedManifest!.version);
        // The manifest bytes read on the way must not stay in the store that later holds the
        // images.
        Assert.Empty(HotUpdateLoadDll.dllBytesByPath);
        Assert.True(File.Exists(Path.Combine(HotUpdatePaths.InstallRoot, "Android/manifest.json")));
    }

    [Fact]
    public void A_missing_packaged_manifest_stops_the_start_up_even_beside_a_valid_installed_one()
    {
        // The installed manifest would win if there were a packaged one to compare it with, so the
        // fault comes from the missing packaged file alone.
        bench.WriteInstalled("Android/manifest.json", Encoding.UTF8.GetBytes(ManifestFixtures.ToJson(Installed("1.5.0"))));

        var routine = bench.Run(driver.InitializeLocalManifest());

        var failure = Assert.IsType<FileNotFoundException>(routine.Fault);
        Assert.Equal("Packaged hot-update manifest could not be loaded.", failure.Message);
        var error = Assert.Single(bench.Errors);
        Assert.StartsWith("Failed to read hot-update file from PackagedAssets: file://", error, StringComparison.Ordinal);
        Assert.Contains("/Android/manifest.json. File not found: ", error, StringComparison.Ordinal);
        // The failure comes before anything is registered, so no half-filled state is left for
        // later steps.
        Assert.False(HotUpdateManifestState.IsInitialized);
    }

    [Fact]
    public void An_ignored_installed_manifest_is_deleted_with_the_rest_of_the_install_root()
    {
        bench.WritePackaged("manifest.json", Encoding.UTF8.GetBytes(ManifestFixtures.ToJson(packaged)));
        bench.WriteInstalled("Android/manifest.json", []);
        // A stray file that no manifest is asked about. It goes because choosing the packaged
        // manifest clears the whole root, not just the manifest.
        bench.WriteInstalled("Android/Dlls/Left.dll.bytes", [1]);

        Assert.Null(bench.Run(driver.InitializeLocalManifest()).Fault);

        Assert.Equal([Ignored + "installed manifest is empty."], bench.Warnings);
        Assert.False(HotUpdateManifestState.UsesInstalledManifest);
        Assert.Empty(Directory.EnumerateFileSystemEntries(HotUpdatePaths.InstallRoot));
    }

    /// <summary>
    /// Starts from a copy, so the result has no overrides until a test swaps an entry. Tests edit
    /// its lists freely and rely on the packaged manifest staying unchanged.
    /// </summary>
    private ManifestInfo Installed(string version)
    {
        var installed = ManifestFixtures.Copy(packaged);
        installed.version = version;
        return installed;
    }
}
