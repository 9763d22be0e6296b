/*
 * Checks staging from both ends: UpdateStager, called directly or through the command line, writes
 * changed files to HotUpdateTemp and a pending record to HotUpdateState, and Install then lets the
 * client's installer bring them into HotUpdate. SampleContent.Version100 serves as the packaged
 * set and Version101 usually as the new one; some tests first put an installed set, a link or a
 * held lock into the data folder. The refusal tests check that the data folder was not even
 * created. Install changes process-wide engine state, and membership in the engine collection
 * keeps these tests from running in parallel with others of that collection.
 */
using Vellmark.ContentTool.Cli;
using Vellmark.ContentTool.Files;
using Vellmark.ContentTool.Staging;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Logging;
using Vellmark.Storage;

namespace Vellmark.ContentTool.Tests;

/// <summary>Stages 1.0.1 over a device that runs 1.0.0 and lets the client's own installer commit it.</summary>
[Collection(EngineCollection.Name)]
public sealed class StageTests
{
    /// <summary>
    /// The order matters: the record's filesToUpdate and the stager's FilesToUpdate are compared
    /// with this list unsorted. Paths start with the platform folder and use forward slashes, as in
    /// the manifest.
    /// </summary>
    private static readonly string[] s_changedBy101 =
    [
        "Android/RuntimeAssembliesReceipt.json",
        "Android/Dlls/System.Platform.dll.bytes",
        "Android/Dlls/System.Network.dll.bytes",
        "Android/Main.bundle",
    ];

    [Fact]
    public void Staging_over_the_packaged_set_copies_exactly_the_changed_files_and_the_client_installs_them()
    {
        using var folder = new TemporaryFolder();
        // Only the path is made here; staging has to create the folder.
        var data = folder.Combine("data");

        var (code, output) = CliRunner.Run("stage", "--force", "--data-dir", data, "--assets-dir", SampleContent.Version100, "--from", SampleContent.Version101);

        Assert.True(code == 0, output);
        Assert.Contains("Staged 1.0.1 over the packaged 1.0.0", output, StringComparison.Ordinal);
        // Relative paths with forward slashes compare equal to manifest paths on Windows too.
        var staged = Directory.GetFiles(Path.Combine(data, "HotUpdateTemp"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(data, "HotUpdateTemp"), f).Replace('\\', '/'));
        // GetFiles promises no order, so both sides are sorted; equality also rules out any extra
        // file.
        Assert.Equal(s_changedBy101.Order(), staged.Order());
        // The temporary name must be gone once the finished record stands beside it.
        Assert.False(File.Exists(Path.Combine(data, "HotUpdateState", "pending-install.tmp")));
        var record = RecordJson.FromUtf8<HotUpdatePendingInstallInfo>(File.ReadAllBytes(Path.Combine(data, "HotUpdateState", "pending-install.json")))!;
        Assert.Equal(s_changedBy101, record.filesToUpdate);
        Assert.Empty(record.filesToDelete!);
        Assert.Equal("1.0.1", record.targetManifest!.version);

        var problems = Install(data);

        Assert.Empty(problems);
        var installed = ContentSetVerifier.ReadManifest(Path.Combine(data, "HotUpdate"));
        Assert.Equal("1.0.1", installed.version);
        // The installer uses up the record, so a later start does not apply it again.
        Assert.False(File.Exists(Path.Combine(data, "HotUpdateState", "pending-install.json")));
        foreach (var path in s_changedBy101)
        {
            // Single also fails when the manifest lists the path twice or not at all.
            var entry = installed.files!.Single(f => f.path == path);
            Assert.True(HotUpdateManifestValidator.IsFileValid(HotUpdatePaths.GetSafeFilePath(Path.Combine(data, "HotUpdate"), path), entry), path);
        }
    }

    [Fact]
    public void Files_the_installed_set_has_and_the_new_one_drops_are_listed_for_deletion()
    {
        using var folder = new TemporaryFolder();
        var data = folder.Combine("data");
        var installRoot = Path.Combine(data, "HotUpdate");
        var extra = new ContentFile("Extra/old.bin", [1, 2, 3]);
        File.WriteAllBytes(Directory.CreateDirectory(Path.Combine(installRoot, "Android", "Extra")).FullName + "/old.bin", extra.Bytes);
        // The installed set is the 1.0.0 manifest plus one extra entry. Only the extra file and
        // the manifest are put on disk; the other entries still match the packaged files, and the
        // set counts as installed all the same.
        var installed = ContentSetVerifier.ReadManifest(SampleContent.Version100);
        installed.version = "1.0.0.5";
        installed.files!.Add(extra.ToManifestEntry("Android"));
        File.WriteAllBytes(Path.Combine(installRoot, "Android", "manifest.json"), RecordJson.ToUtf8(installed));

        var result = UpdateStager.Stage(new StageOptions(data, SampleContent.Version100, SampleContent.Version101), ScramblerKey.Compiled);

        Assert.True(result.FromInstalled);
        Assert.Equal("1.0.0.5", result.FromVersion);
        Assert.Equal(["Android/Extra/old.bin"], result.FilesToDelete);
        Assert.Equal(s_changedBy101, result.FilesToUpdate);
        Assert.Empty(Install(data));
        // The record only lists the deletion; the file goes when the installer runs.
        Assert.False(File.Exists(Path.Combine(installRoot, "Android", "Extra", "old.bin")));
        Assert.Equal("1.0.1", ContentSetVerifier.ReadManifest(installRoot).version);
    }

    // A newer installed set that the client's start-up would not use is not what staging compares with.
    [Theory]
    [InlineData("no receipt")]
    [InlineData("damaged override")]
    public void An_installed_set_the_client_would_ignore_leaves_the_packaged_set_in_force(string fault)
    {
        using var folder = new TemporaryFolder();
        var data = folder.Combine("data");
        var installRoot = Path.Combine(data, "HotUpdate");
        var installed = ContentSetVerifier.ReadManifest(SampleContent.Version101);
        // Higher than the packaged 1.0.0, so by version alone this set would win; only the fault
        // can make staging pass over it.
        installed.version = "1.0.0.5";
        // Copies just the files that differ from the packaged set, which act as overrides of it.
        foreach (var entry in installed.files!.Where(f => s_changedBy101.Contains(f.path)))
        {
            var copy = HotUpdatePaths.GetSafeFilePath(installRoot, entry.path!);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(HotUpdatePaths.GetSafeFilePath(SampleContent.Version101, entry.path!), copy);
        }

        if (fault == "no receipt")
        {
            // Only the startup list loses the receipt; the file and its entry in files stay.
            installed.startupFiles!.Remove("Android/RuntimeAssembliesReceipt.json");
        }
        else
        {
            // One more byte makes the bundle longer than its manifest entry says.
            File.AppendAllText(HotUpdatePaths.GetSafeFilePath(installRoot, "Android/Main.bundle"), "x");
        }

        File.WriteAllBytes(Path.Combine(installRoot, "Android", "manifest.json"), RecordJson.ToUtf8(installed));

        var result = UpdateStager.Stage(new StageOptions(data, SampleContent.Version100, SampleContent.Version101), ScramblerKey.Compiled);

        Assert.False(result.FromInstalled);
        Assert.Equal("1.0.0", result.FromVersion);
        // The ignored set must not add deletions either.
        Assert.Empty(result.FilesToDelete);
    }

    [Fact]
    public void A_link_planted_as_the_temporary_record_is_replaced_not_written_through()
    {
        using var folder = new TemporaryFolder();
        var data = folder.Combine("data");
        var sentinel = folder.Combine("victim.txt");
        File.WriteAllText(sentinel, "must survive");
        Directory.CreateDirectory(Path.Combine(data, "HotUpdateState"));
        // Writing through this link would overwrite victim.txt, which lies outside the data
        // folder.
        File.CreateSymbolicLink(Path.Combine(data, "HotUpdateState", "pending-install.tmp"), sentinel);

        var result = UpdateStager.Stage(new StageOptions(data, SampleContent.Version100, SampleContent.Version101), ScramblerKey.Compiled);

        Assert.Equal("must survive", File.ReadAllText(sentinel));
        // File.Exists follows links and the sentinel still exists, so a link left in place would
        // fail here.
        Assert.False(File.Exists(Path.Combine(data, "HotUpdateState", "pending-install.tmp")));
        Assert.True(File.Exists(result.PendingInstallPath));
        Assert.Empty(Install(data));
    }

    [Fact]
    public void Staging_waits_for_the_staging_lock_and_gives_up_with_a_clear_message()
    {
        using var folder = new TemporaryFolder();
        var data = folder.Combine("data");
        Directory.CreateDirectory(Path.Combine(data, "HotUpdateState"));
        // Held until the test ends. Locals are disposed in reverse order, so the lock is released
        // before the temporary folder is deleted.
        using var held = DataFolderLock.TryAcquire(Path.Combine(data, "HotUpdateState", "staging.lock"), exclusive: true, TimeSpan.Zero);

        // The short lockWait keeps the test quick, as the lock is not released during the call.
        var busy = Assert.Throws<IOException>(() =>
            UpdateStager.Stage(new StageOptions(data, SampleContent.Version100, SampleContent.Version101), ScramblerKey.Compiled, lockWait: TimeSpan.FromMilliseconds(50)));

        Assert.Contains("staging or installing", busy.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, "HotUpdateState", "pending-install.json")));
    }

    [Fact]
    public void A_set_that_is_not_newer_than_the_one_in_force_is_refused_and_nothing_is_written()
    {
        using var folder = new TemporaryFolder();
        var data = folder.Combine("data");

        // The same set is both packaged and new, which shows that an equal version is refused as
        // well as a lower one.
        var failure = Assert.Throws<InvalidDataException>(() =>
            UpdateStager.Stage(new StageOptions(data, SampleContent.Version100, SampleContent.Version100), ScramblerKey.Compiled));

        Assert.Equal("Content set 1.0.0 is not newer than the content set in force on the device (1.0.0).", failure.Message);
        // The refusal comes before any folder is made, including the one that holds the lock.
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void Once_1_0_1_is_installed_it_is_the_set_in_force()
    {
        using var folder = new TemporaryFolder();
        var data = folder.Combine("data");
        UpdateStager.Stage(new StageOptions(data, SampleContent.Version100, SampleContent.Version101), ScramblerKey.Compiled);
        Assert.Empty(Install(data));

        // The packaged set is still 1.0.0, so the refusal can only come from the installed 1.0.1.
        var (code, output) = CliRunner.Run("stage", "--force", "--data-dir", data, "--assets-dir", SampleContent.Version100, "--from", SampleContent.Version101);

        Assert.Equal(CommandLine.Failed, code);
        // The command line puts "error: " in front of the stager's message and ends it with advice
        // on --version.
        Assert.Equal("error: Content set 1.0.1 is not newer than the content set in force on the device (1.0.1); build the new set with a higher --version.", output.Trim());
    }

    [Theory]
    [InlineData("receipt", "Core hot-update assemblies missing or out of dependency order in active startup manifest.")]
    [InlineData("platform", "Invalid pending target manifest: platform mismatch, expected=Android, actual=iOS.")]
    public void An_invalid_new_set_is_refused_before_the_device_is_touched(string fault, string message)
    {
        using var folder = new TemporaryFolder();
        var data = folder.Combine("data");
        // Works on a copy, so the sample shared with the other tests stays intact.
        var broken = new ContentSetEditor(SampleContent.CopySet(SampleContent.Version101, folder));
        if (fault == "receipt")
        {
            // Reversed, an assembly comes before the ones it depends on; nothing is missing, only
            // the order is wrong.
            broken.EditRecord<RuntimeAssemblyLoadReceipt>("RuntimeAssembliesReceipt.json", r => r.assemblies!.Reverse());
        }
        else
        {
            // Only the manifest's platform field changes; the files stay under Android.
            broken.EditManifest(m => m.platform = "iOS");
        }

        var failure = Assert.Throws<InvalidDataException>(() =>
            UpdateStager.Stage(new StageOptions(data, SampleContent.Version100, broken.Root), ScramblerKey.Compiled));

        Assert.Equal(message, failure.Message);
        Assert.False(Directory.Exists(data));
    }

    // Runs the client's installer on the device folder; returns the warnings and errors it logged.
    private static List<string> Install(string dataDirectory)
    {
        // An empty list means that nothing above Info was logged, not that something was
        // installed, so callers also check the folder or the manifest.
        var problems = new List<string>();
        void Listen(EngineLogEntry entry)
        {
            if (entry.Level != EngineLogLevel.Info)
            {
                // Lets Listen be called from several threads at once.
                lock (problems)
                {
                    problems.Add(entry.Message);
                }
            }
        }

        // The installer call takes no folder and finds it through this static override. The old
        // value is put back in the finally block, so a throwing installer cannot leave later tests
        // pointed at a deleted folder.
        var previous = EngineFolders.DataDirectoryOverride;
        EngineFolders.DataDirectoryOverride = dataDirectory;
        EngineLog.MessageLogged += Listen;
        try
        {
            HotUpdatePendingInstaller.ApplyPendingInstallBeforeLoad();
        }
        finally
        {
            EngineLog.MessageLogged -= Listen;
            EngineFolders.DataDirectoryOverride = previous;
        }

        return problems;
    }
}
