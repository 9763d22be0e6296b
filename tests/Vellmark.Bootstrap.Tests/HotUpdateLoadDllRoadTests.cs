/*
 * Drives HotUpdateLoadDll through its start-up routines against files that DriverTestHost lays out
 * on disk. The constructor writes a packaged set whose manifest, receipt and files agree, and most
 * tests then delete, replace or override a file before they run a routine. Outcomes are read from
 * the routine's Fault, the host's Warnings and Errors, and the static state in HotUpdateLoadDll
 * and HotUpdateManifestState. That state is shared by the whole process, so the class sits in an
 * xUnit collection, whose tests do not run in parallel with one another.
 */
using System.Text;
using Vellmark.Engine.Loading.Assemblies;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Scenes;
using Vellmark.Engine.Serialization;

namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// The reading stretch of start-up on a small content set of placeholder files: storage, manifest,
/// receipt, AOT list and every image, from the package or the install root.
/// </summary>
[Collection(EngineFoldersCollection.Name)]
public sealed class HotUpdateLoadDllRoadTests : IDisposable
{
    /// <summary>
    /// The first image is named by the AOT list and the other two by the receipt, so a start that
    /// stores all three has followed both lists.
    /// </summary>
    private static readonly string[] Images = [ManifestFixtures.SampleCoreImage, ManifestFixtures.PlatformImage, ManifestFixtures.NetworkImage];

    private readonly DriverTestHost bench = new();
    private readonly HotUpdateLoadDll driver = new();
    private readonly ManifestInfo manifest;

    /// <summary>
    /// The order matters: the receipt repeats the hash and size of images already written, and the
    /// manifest lists every file including the receipt, so it comes last.
    /// </summary>
    public HotUpdateLoadDllRoadTests()
    {
        var files = new Dictionary<string, UpdateFileInfo>(StringComparer.Ordinal);
        foreach (var image in Images)
        {
            // Each image holds its own path as text, so no two share a digest and none is a real
            // assembly, which the AOT metadata test relies on.
            files[image] = bench.WritePackaged(image, Encoding.UTF8.GetBytes("image " + image));
        }

        files["Main.bundle"] = bench.WritePackaged("Main.bundle", [7]);
        // The list gives bare assembly names: Sample.Core.dll here stands for the image
        // Dlls/Sample.Core.dll.bytes.
        files["Dlls/AOTMetadata.json"] = bench.WritePackaged(
            "Dlls/AOTMetadata.json",
            Encoding.UTF8.GetBytes("""{"formatVersion":1,"platform":"Android","buildTarget":"Android","assemblies":["Sample.Core.dll"]}"""));
        var receipt = new RuntimeAssemblyLoadReceipt
        {
            formatVersion = 3,
            target = "Android",
            assemblies = [ReceiptEntry(files[ManifestFixtures.PlatformImage]), ReceiptEntry(files[ManifestFixtures.NetworkImage])],
        };
        files["RuntimeAssembliesReceipt.json"] = bench.WritePackaged(
            "RuntimeAssembliesReceipt.json", Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(receipt, HotUpdateJsonContext.Default.RuntimeAssemblyLoadReceipt)));
        manifest = new ManifestInfo
        {
            version = "1.0.0",
            platform = "Android",
            files = [.. files.Values],
            startupFiles = [.. files.Values.Select(f => f.path!)],
        };
        WriteManifest(manifest);
    }

    public void Dispose() => bench.Dispose();

    [Fact]
    public void The_start_hook_silences_the_default_log_and_reads_every_image_before_the_completion()
    {
        var legacy = Directory.CreateDirectory(Path.Combine(bench.DataPath, "HotUpdateBackup", "old"));
        // Leftovers in the static fields, as if from an earlier start. The exact comparisons below
        // fail if either one survives.
        HotUpdateLoadDll.dllBytesByPath["left over"] = [1];
        HotUpdateLoadDll.HotUpdateDllPaths = ["Dlls/Old.dll.bytes"];
        string[]? storedAtCompletion = null;

        // The keys are copied inside the callback, which shows that the images were already stored
        // when completion was signalled, not merely by the end of the routine.
        var routine = bench.Run(driver.LoadDlls(() => storedAtCompletion = [.. HotUpdateLoadDll.dllBytesByPath.Keys.Order(StringComparer.Ordinal)]));

        Assert.Null(routine.Fault);
        Assert.Equal(Images.Order(StringComparer.Ordinal), storedAtCompletion);
        // These paths keep the order of the receipt's assemblies, so they are compared unsorted,
        // unlike the store's keys.
        Assert.Equal([ManifestFixtures.PlatformImage, ManifestFixtures.NetworkImage], HotUpdateLoadDll.HotUpdateDllPaths);
        Assert.False(Directory.Exists(legacy.Parent!.FullName));
        Assert.True(Directory.Exists(HotUpdatePaths.StagingRoot));
        Assert.True(Directory.Exists(HotUpdatePaths.StateRoot));
        Assert.Empty(bench.Warnings);
        Assert.Empty(bench.Errors);
    }

    [Fact]
    public void The_driver_started_by_the_engine_runs_the_road_and_reports_a_missing_receipt()
    {
        // The manifest still lists the receipt, so the start gets past choosing a manifest and
        // fails only when it reads the file.
        File.Delete(Path.Combine(bench.PackagedPlatformPath, "RuntimeAssembliesReceipt.json"));
        // Switched on first, so that finding it off after one frame proves that the start hook did
        // it.
        EngineLog.DefaultOutputEnabled = true;
        var started = new SceneObject("Boot").AddBehaviour<HotUpdateLoadDll>();

        bench.Host.RunFrame();
        Assert.False(EngineLog.DefaultOutputEnabled);
        bench.StepUntil(() => started.StartupRoutine!.IsDone);

        var failure = Assert.IsType<FileNotFoundException>(started.StartupRoutine!.Fault);
        Assert.Equal("Required runtime assembly receipt could not be loaded.", failure.Message);
        // The failed read is logged with its address, while the fault names only the missing
        // receipt; a maintainer needs both to find the file.
        Assert.Contains(bench.Errors, e => e.StartsWith("Failed to read hot-update file from PackagedAssets: ", StringComparison.Ordinal)
            && e.Contains("/Android/RuntimeAssembliesReceipt.json. ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_receipt_that_is_not_JSON_ends_the_start_up_with_the_mapper_failure()
    {
        File.WriteAllText(Path.Combine(bench.PackagedPlatformPath, "RuntimeAssembliesReceipt.json"), "{ not json");

        var routine = bench.Run(driver.LoadDlls(null));

        // The parse failure leaves the routine with its own type, not wrapped in a start-up
        // exception.
        Assert.IsType<ArgumentException>(routine.Fault);
    }

    [Fact]
    public void An_image_that_cannot_be_read_fails_the_batch_and_leaves_the_store_empty()
    {
        File.Delete(Path.Combine(bench.PackagedPlatformPath, ManifestFixtures.NetworkImage));
        var completed = false;

        var routine = bench.Run(driver.LoadDlls(() => completed = true));

        var failure = Assert.IsType<IOException>(routine.Fault);
        Assert.StartsWith("Failed to read startup file: file://", failure.Message, StringComparison.Ordinal);
        Assert.Contains("/Android/Dlls/System.Network.dll.bytes. File not found: ", failure.Message, StringComparison.Ordinal);
        Assert.False(completed);
        // The other two images are readable, but the batch is all or nothing: one failed read
        // leaves none of them in the store.
        Assert.Empty(HotUpdateLoadDll.dllBytesByPath);
    }

    [Fact]
    public void Overridden_files_are_read_from_the_install_root()
    {
        // The change is made on a copy, so the packaged manifest on disk stays at 1.0.0 and the
        // installed 1.0.1 is the newer of the two.
        var installed = ManifestFixtures.Copy(manifest);
        installed.version = "1.0.1";
        var image = Encoding.UTF8.GetBytes("installed network image");
        var entry = bench.WriteInstalled(ManifestFixtures.NetworkDllPath, image);
        installed.files![installed.files.FindIndex(f => f.path == ManifestFixtures.NetworkDllPath)] = entry;
        // The receipt carries the network image's hash and size, so overriding the image calls for
        // a matching receipt, which is itself an override with a new manifest entry. The platform
        // image keeps its packaged entry.
        var receipt = new RuntimeAssemblyLoadReceipt
        {
            formatVersion = 3,
            target = "Android",
            assemblies = [ReceiptEntry(installed.files.Single(f => f.path == ManifestFixtures.PlatformDllPath)), ReceiptEntry(entry)],
        };
        var receiptEntry = bench.WriteInstalled(ManifestFixtures.ReceiptPath, Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(receipt, HotUpdateJsonContext.Default.RuntimeAssemblyLoadReceipt)));
        installed.files[installed.files.FindIndex(f => f.path == ManifestFixtures.ReceiptPath)] = receiptEntry;
        // Written last, because it has to hold the final entries of both overridden files.
        bench.WriteInstalled("Android/manifest.json", Encoding.UTF8.GetBytes(ManifestFixtures.ToJson(installed)));
        byte[]? network = null;

        var routine = bench.Run(driver.LoadDlls(() => network = HotUpdateLoadDll.dllBytesByPath[ManifestFixtures.NetworkImage]));

        Assert.Null(routine.Fault);
        Assert.Equal(image, network);
        Assert.Equal("1.0.1", HotUpdateManifestState.ResourceVersion);
    }

    [Fact]
    public void An_installed_override_is_read_at_once_and_a_missing_packaged_file_leaves_no_entry()
    {
        var installed = ManifestFixtures.Copy(manifest);
        installed.version = "1.0.1";
        // An empty object differs from the packaged list, so the stored bytes show which of the
        // two files was read.
        var aotList = bench.WriteInstalled(ManifestFixtures.AotListPath, Encoding.UTF8.GetBytes("{}"));
        installed.files![installed.files.FindIndex(f => f.path == ManifestFixtures.AotListPath)] = aotList;
        // Sets the chosen manifests directly, so a single file can be read without running a whole
        // start.
        HotUpdateManifestState.Initialize(ManifestFixtures.Copy(manifest), installed);

        var installedRead = driver.LoadOneFile("Dlls/AOTMetadata.json");
        // False on the first step means the installed file was read without yielding once; the
        // packaged read below has to be run by the host.
        Assert.False(installedRead.MoveNext());
        Assert.Equal("{}"u8.ToArray(), HotUpdateLoadDll.dllBytesByPath["Dlls/AOTMetadata.json"]);

        // With no manifest chosen there are no overrides, so the next name is looked up in the
        // package.
        HotUpdateManifestState.Clear();
        var routine = bench.Run(driver.LoadOneFile("Absent.json"));
        Assert.Null(routine.Fault);
        Assert.False(HotUpdateLoadDll.dllBytesByPath.ContainsKey("Absent.json"));
        // A missing packaged file gives one logged error and no fault. It is for the caller to
        // notice the absent key, as the start does when the receipt is missing.
        Assert.Single(bench.Errors);
    }

    [Fact]
    public void Each_AOT_image_is_handed_over_as_metadata_and_released_and_a_refused_one_names_the_result()
    {
        // A full start fills the store and the list of AOT assemblies, which the metadata step
        // works from.
        Assert.Null(bench.Run(driver.LoadDlls(null)).Fault);

        ExpectFailure.InvalidData(driver.LoadMetadataForAotAssemblies, "Failed to load AOT supplementary metadata: Dlls/Sample.Core.dll.bytes, result=NotAnAssembly");
        // A refused image stays in the store; only an accepted one is released.
        Assert.True(HotUpdateLoadDll.dllBytesByPath.ContainsKey(ManifestFixtures.SampleCoreImage));

        // An assembly of this program stands in for the AOT image.
        HotUpdateLoadDll.dllBytesByPath[ManifestFixtures.SampleCoreImage] = File.ReadAllBytes(typeof(HotUpdateLoadDll).Assembly.Location);
        driver.LoadMetadataForAotAssemblies();

        // The AOT image is gone after the hand-over, while the two hot-update images remain.
        Assert.Equal([ManifestFixtures.NetworkImage, ManifestFixtures.PlatformImage], HotUpdateLoadDll.dllBytesByPath.Keys.Order(StringComparer.Ordinal));
        Assert.Contains(HotUpdateRuntime.SupplementedAssemblies, a => a.Name == "Vellmark.Bootstrap");
    }

    [Fact]
    public void A_scene_bundle_that_is_absent_or_broken_fails_with_its_path()
    {
        var missing = Path.Combine(bench.DataPath, "gone", "Main.bundle");
        // An iterator's body runs only when it is stepped, so the exception comes out of this
        // first MoveNext and not out of the call that creates the routine.
        var absent = Assert.Throws<FileNotFoundException>(() => HotUpdateLoadDll.LoadInstalledSceneBundle(missing).MoveNext());
        Assert.Equal(("Installed Main scene bundle is missing.", missing), (absent.Message, absent.FileName));

        // A bundle that matches its entry but is no bundle fails to load; one changed after the
        // manifest was chosen fails its check before anything loads from it.
        var broken = bench.WriteInstalled("Android/Main.bundle", [1, 2, 3]);
        var active = ManifestFixtures.Copy(manifest);
        active.version = "1.0.1";
        active.files![active.files.FindIndex(f => f.path == broken.path)] = broken;
        HotUpdateManifestState.Initialize(ManifestFixtures.Copy(manifest), active);
        var installedPath = Path.Combine(HotUpdatePaths.InstallRoot, broken.path!);
        var installed = Assert.IsType<InvalidDataException>(bench.Run(HotUpdateLoadDll.LoadInstalledSceneBundle(installedPath)).Fault);
        Assert.Equal("Failed to load installed Main scene bundle: " + installedPath, installed.Message);

        // Still three bytes, so the length matches the entry and the digest alone exposes the
        // change.
        File.WriteAllBytes(installedPath, [1, 2, 4]);
        var swapped = Assert.IsType<InvalidDataException>(bench.Run(HotUpdateLoadDll.LoadInstalledSceneBundle(installedPath)).Fault);
        Assert.Equal("Installed file is missing or invalid: Android/Main.bundle", swapped.Message);
        // The packaged half below must run without the installed manifest chosen above.
        HotUpdateManifestState.Clear();

        var uri = HotUpdateLoadDll.GetPackagedAssetsPath("Main.bundle");
        var packaged = Assert.IsType<InvalidDataException>(bench.Run(HotUpdateLoadDll.LoadPackagedSceneBundle(uri)).Fault);
        Assert.StartsWith("Failed to load packaged Main scene bundle: " + uri + ". ", packaged.Message, StringComparison.Ordinal);
        // The message has to go on after the prefix, so a load failure always carries some reason;
        // its wording is left open.
        Assert.True(packaged.Message.Length > ("Failed to load packaged Main scene bundle: " + uri + ". ").Length);
    }

    [Fact]
    public void A_legacy_folder_that_is_a_file_is_left_and_nothing_is_said()
    {
        var legacy = Path.Combine(bench.DataPath, "HotUpdateBackup");
        File.WriteAllText(legacy, "not a folder");
        // Must not throw either: a plain file in the folder's place is simply passed over.
        HotUpdateLoadDll.CleanupLegacyBackupData();
        Assert.Equal("not a folder", File.ReadAllText(legacy));
        Assert.Empty(bench.Warnings);
    }

    [Fact]
    public void Disposing_the_road_while_the_batch_waits_releases_the_reads_and_empties_the_store()
    {
        // Only chooses the manifest. No image is read yet, so the batch below is the first to fill
        // the store.
        var routine = bench.Run(driver.InitializeLocalManifest());
        Assert.Null(routine.Fault);
        // The batch did not add this key, so its absence afterwards shows that disposal clears the
        // whole store and not just the batch's own results.
        HotUpdateLoadDll.dllBytesByPath["earlier"] = [1];
        var runner = new SceneObject("Batch").AddBehaviour<BatchRunner>();
        var batch = runner.RunRoutine(StartupFileBatch.Read(Images, 4, path => new HotUpdateLoadDll.StartupFileRequest(path), HotUpdateLoadDll.dllBytesByPath));

        // No frame is run between starting the batch and disposing it, so it is stopped in the
        // middle of its work.
        batch.Dispose();

        Assert.True(batch.IsDone);
        Assert.Empty(HotUpdateLoadDll.dllBytesByPath);
    }

    /// <summary>
    /// Receipt paths leave out the platform folder: Android/Dlls/System.Network.dll.bytes becomes
    /// Dlls/System.Network.dll.bytes. The prefix is cut by length without a check, so the path must
    /// start with Android/.
    /// </summary>
    private static UpdateFileInfo ReceiptEntry(UpdateFileInfo file) =>
        ManifestFixtures.Entry(file.path!["Android/".Length..], file.hash, file.size);

    private void WriteManifest(ManifestInfo content) =>
        bench.WritePackaged("manifest.json", Encoding.UTF8.GetBytes(ManifestFixtures.ToJson(content)));

    /// <summary>
    /// Has no behaviour of its own; it only gives the batch an owner whose RunRoutine can start it.
    /// </summary>
    private sealed class BatchRunner : SceneBehaviour
    {
    }
}
