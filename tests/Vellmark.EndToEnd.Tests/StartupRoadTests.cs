/*
 * Boots the launcher on prepared data folders and checks which content version wins. A test takes
 * a new folder from the shared ContentSets fixture and leaves it empty, stages an update into it
 * with the tool, or installs a set directly and perhaps edits it. It then starts the launcher as a
 * child process and reads the outcome from the log, the warnings and the files left behind. A
 * staged set is only pending until the next start applies it, whereas an installed one is judged
 * at once against the packaged 1.0.0.
 */
using System.Text.Json.Nodes;

namespace Vellmark.EndToEnd.Tests;

/// <summary>
/// The launcher booting real sample content, headless, in a child process: packaged content, a
/// staged update, installed content the start-up must refuse, and packaged content in an archive.
/// </summary>
public sealed class StartupRoadTests(ContentSets sets) : IClassFixture<ContentSets>
{
    /// <summary>
    /// The tests append the reason and compare the whole warning, so the launcher's wording is part
    /// of what they check.
    /// </summary>
    private const string Ignored = "Installed manifest is ignored during startup: ";

    [Fact]
    public void A_fresh_data_folder_boots_the_packaged_content()
    {
        var data = sets.NewFolder("fresh");

        var run = LauncherRun.Start(data, sets.Version100);

        run.AssertRan("1.0.0");
        Assert.Empty(run.Warnings);
        Assert.True(ContentEdits.IsEmptyFolder(ContentEdits.InstallRoot(data)), run.ToString());
        // The data folder began empty, so the start itself has to create both working folders,
        // even with nothing to update.
        Assert.True(Directory.Exists(Path.Combine(data, "HotUpdateTemp")));
        Assert.True(Directory.Exists(Path.Combine(data, "HotUpdateState")));
    }

    [Fact]
    public void A_staged_update_is_applied_before_selection_and_stays_in_force()
    {
        var data = sets.NewFolder("staged");
        ContentSets.RunTool("stage", "--force", "--data-dir", data, "--assets-dir", sets.Version100, "--from", sets.Version101);
        var pending = Path.Combine(data, "HotUpdateState", "pending-install.json");
        // Without this check, the later one that the pending record is gone would also pass if
        // staging had written nothing.
        Assert.True(File.Exists(pending));

        // Confirmed at once, the update leaves its trial and the state folder holds nothing.
        var first = LauncherRun.Start(data, sets.Version100);

        first.AssertRan("1.0.1");
        Assert.False(File.Exists(pending));
        var installedManifest = Path.Combine(ContentEdits.InstallRoot(data), "Android", "manifest.json");
        var committed = File.ReadAllBytes(installedManifest);
        // The write time is kept beside the bytes because a second start that rewrote an identical
        // manifest would pass the byte comparison alone.
        var committedAt = File.GetLastWriteTimeUtc(installedManifest);

        var second = LauncherRun.Start(data, sets.Version100);

        second.AssertRan("1.0.1");
        Assert.Empty(second.Warnings);
        Assert.Equal(committed, File.ReadAllBytes(installedManifest));
        Assert.Equal(committedAt, File.GetLastWriteTimeUtc(installedManifest));
        // The complete listing is compared, so a leftover pending-install.json or trial.json fails
        // the test. It is sorted because the file system promises no order.
        Assert.Equal(
            ["content.lock", "staging.lock", "startup.lock"],
            Directory.EnumerateFileSystemEntries(Path.Combine(data, "HotUpdateState")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_installed_override_with_one_byte_changed_is_refused_and_the_install_root_emptied()
    {
        var data = sets.NewFolder("damaged");
        ContentEdits.Install(data, sets.Version101);
        // The byte changes after the install, so the installed manifest still describes the file
        // as it was and the start can notice the difference.
        ContentEdits.FlipByte(Path.Combine(ContentEdits.InstallRoot(data), "Android", "Dlls", "System.Network.dll.bytes"), 1000);

        var run = LauncherRun.Start(data, sets.Version100);

        run.AssertRan("1.0.0");
        Assert.Equal([Ignored + "installed file is missing or invalid: Android/Dlls/System.Network.dll.bytes"], run.Warnings);
        Assert.True(ContentEdits.IsEmptyFolder(ContentEdits.InstallRoot(data)));
    }

    /// <summary>
    /// A null reason means the manifest is passed over without a warning, as for an equal or older
    /// version. Otherwise the reason must follow the Ignored prefix exactly.
    /// </summary>
    [Theory]
    [InlineData("equal", null)]
    [InlineData("older", null)]
    [InlineData("other platform", "Invalid installed manifest: platform mismatch, expected=Android, actual=iOS.")]
    [InlineData("without receipt", "installed snapshot predates runtime assembly load receipts")]
    public void An_installed_manifest_that_may_not_be_used_leaves_the_packaged_content_in_force(string variant, string? reason)
    {
        var data = sets.NewFolder(variant.Replace(' ', '-'));
        // The last two variants install 1.0.1, which would win over the packaged 1.0.0 if left
        // alone, so only the edit below can cause the refusal.
        ContentEdits.Install(data, variant is "equal" or "older" ? sets.Version100 : sets.Version101);
        ContentEdits.EditJson(Path.Combine(ContentEdits.InstallRoot(data), "Android", "manifest.json"), manifest =>
        {
            // "equal" has no case because the installed 1.0.0 already matches the packaged
            // version; "older" lowers that same set to 0.9.0.
            switch (variant)
            {
                case "older":
                    manifest["version"] = "0.9.0";
                    break;
                case "other platform":
                    manifest["platform"] = "iOS";
                    break;
                case "without receipt":
                    var startup = manifest["startupFiles"]!.AsArray();
                    // Single throws if the receipt is not listed exactly once, so this variant
                    // cannot pass by removing nothing.
                    startup.Remove(startup.Single(p => p!.GetValue<string>() == "Android/RuntimeAssembliesReceipt.json"));
                    break;
            }
        });

        var run = LauncherRun.Start(data, sets.Version100);

        run.AssertRan("1.0.0");
        Assert.Equal(reason is null ? [] : [Ignored + reason], run.Warnings);
        // The install root is emptied for the silent variants too, not just for those that warn.
        Assert.True(ContentEdits.IsEmptyFolder(ContentEdits.InstallRoot(data)));
    }

    [Fact]
    public void Packaged_content_in_an_archive_boots_the_same_way()
    {
        var data = sets.NewFolder("archive");

        var run = LauncherRun.Start(data, sets.Archive100Uri);

        run.AssertRan("1.0.0");
        Assert.Empty(run.Warnings);
    }

    [Fact]
    public void An_installed_update_in_force_is_read_from_an_archive_package_too()
    {
        var data = sets.NewFolder("archive-installed");
        ContentEdits.Install(data, sets.Version101);

        var run = LauncherRun.Start(data, sets.Archive100Uri);

        run.AssertRan("1.0.1");
        Assert.Empty(run.Warnings);
        // The manifest must survive the start: a missing file or malformed JSON throws here before
        // the assertion is reached.
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(Path.Combine(ContentEdits.InstallRoot(data), "Android", "manifest.json"))));
    }
}
