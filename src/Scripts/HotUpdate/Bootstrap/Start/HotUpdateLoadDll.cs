using System.Collections;
using System.Runtime.ExceptionServices;
using System.Text;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Routines;
using Vellmark.Engine.Scenes;
using Vellmark.Engine.Serialization;
using Vellmark.Storage;

/// <summary>
/// The boot scene's driver: runs the whole start-up as a chain of routines on the main thread.
/// It prepares local storage (a staged update is applied there), has the active manifest chosen,
/// reads the runtime assembly receipt, the AOT list and every assembly image, supplements the
/// AOT metadata, unscrambles and loads the hot-update assemblies, and loads the Main scene
/// bundle and the scene "Main". A failure anywhere ends the start-up: nothing catches it, the
/// engine reports it, and the boot scene stays.
/// </summary>
public sealed partial class HotUpdateLoadDll : SceneBehaviour
{
    private const string AotMetadataPath = HotUpdatePaths.AotMetadataRelativePath;
    private const string MainSceneBundlePath = HotUpdatePaths.MainSceneBundleFileName;
    private const string RuntimeAssembliesReceiptPath = "RuntimeAssembliesReceipt.json";

    private const string ActiveStartupManifestSource = "active startup manifest";
    private const string LegacyBackupFolderName = HotUpdatePaths.LegacyBackupFolderName;
    private const int StartupReadConcurrency = 4;

    private static readonly Lazy<byte[]> encryptionKey = new(() => DllScramblerKey.Read(typeof(HotUpdateLoadDll).Assembly));

    // Paths of the hot-update images in load order. Process-wide, as the byte store: one of each
    // per process, shared by every start and emptied by each start's first step.
    internal static string[] HotUpdateDllPaths = [];

    // The byte store, each startup file's bytes from its read until the step that uses them.
    internal static readonly Dictionary<string, byte[]> dllBytesByPath = new(StringComparer.Ordinal);

    // Where the current start's folders are.
    private static IStartFolders StartFolders => HotUpdateStart.Current.Folders;

    private List<string> aotAssemblyFiles = [];
    private ManifestInfo? activeManifest;

    // Read before the staged update is applied, which checks what the target keeps from the install root.
    private ManifestInfo? packagedManifest;

    /// <summary>
    /// The routine of the stretch of start-up that runs now (first the reading, then the loading
    /// of the assemblies and the scene); null before the driver starts. Its <see cref="Routine.Fault"/>
    /// tells a failed start-up. Main thread.
    /// </summary>
    public Routine? StartupRoutine { get; private set; }

    /// <summary>The six bytes that scramble the head of every hot-update image, read once from the build setting.</summary>
    internal static byte[] DllEncryptionKey => encryptionKey.Value;

    /// <summary>
    /// Assembly file names that the AOT list may not name: the two core hot-update assemblies and
    /// every image of <see cref="HotUpdateDllPaths"/> without its ".bytes" ending. A new set, compared ignoring case.
    /// </summary>
    internal static HashSet<string> ReservedHotUpdateAssemblyNames => ReservedNamesFor(HotUpdateDllPaths);

    /// <summary>
    /// The two core assembly names and the file name of every given hot-update image with its last
    /// extension removed, compared ignoring case: a new set at every call.
    /// </summary>
    internal static HashSet<string> ReservedNamesFor(IEnumerable<string> hotUpdateImagePaths)
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "System.Platform.dll", "System.Network.dll" };
        foreach (var path in hotUpdateImagePaths)
        {
            names.Add(Path.GetFileNameWithoutExtension(path));
        }

        return names;
    }

    private ManifestInfo ActiveManifest =>
        activeManifest ?? throw new InvalidOperationException("The active manifest has not been chosen yet.");

    /// <summary>Main thread, once: switches the engine's default log output off, begins a new start and runs it.</summary>
    protected override void OnStart()
    {
        EngineLog.DefaultOutputEnabled = false;
        _ = HotUpdateStart.Begin();
        StartupRoutine = RunRoutine(LoadDlls(StartGame));
    }

    /// <summary>Prepares storage, chooses the manifest and reads every startup file, then calls <paramref name="onLoadComplete"/>.</summary>
    internal IEnumerator LoadDlls(Action? onLoadComplete)
    {
        dllBytesByPath.Clear();
        aotAssemblyFiles.Clear();
        HotUpdateDllPaths = [];
        packagedManifest = null;
        if (File.Exists(StartFolders.PendingInstallPath()) || File.Exists(GetInstalledPath(HotUpdatePaths.ManifestFileName)))
        {
            // Installing and choosing installed content hash files: the hash's first use is warmed meanwhile.
            HotUpdateWarmUp.StartDigests();
        }

        yield return ReadPackagedManifest();
        try
        {
            if (File.Exists(StartFolders.PendingInstallPath()))
            {
                // Installing hashes, copies and flushes every staged file, which can take seconds: it
                // runs on a worker while frames go on, so the splash can show it. Nothing else touches
                // the roots meanwhile, and no content is read before it has ended.
                var packaged = packagedManifest;
                var preparing = Task.Run(() => PrepareLocalStorage(packaged));
                while (!preparing.IsCompleted)
                {
                    yield return null;
                }

                if (preparing.Exception is { } failure)
                {
                    ExceptionDispatchInfo.Throw(failure.InnerException ?? failure);
                }
            }
            else
            {
                PrepareLocalStorage(packagedManifest);
            }

            yield return InitializeLocalManifest();
        }
        finally
        {
            // From here on the content in force stays as it is while this client runs.
            HotUpdateDataFolderAccess.Current?.EndStartup();
        }

        yield return LoadOneFile(RuntimeAssembliesReceiptPath);

        if (!dllBytesByPath.TryGetValue(RuntimeAssembliesReceiptPath, out var receiptBytes))
        {
            throw new FileNotFoundException("Required runtime assembly receipt could not be loaded.");
        }

        var receipt = JsonRecordMapper.FromJson(Encoding.UTF8.GetString(receiptBytes), HotUpdateJsonContext.Default.RuntimeAssemblyLoadReceipt);
        HotUpdateDllPaths = [.. HotUpdateManifestValidator.GetHotUpdateAssemblyFiles(ActiveManifest, receipt, ActiveStartupManifestSource)];
        dllBytesByPath.Remove(RuntimeAssembliesReceiptPath);
        yield return LoadOneFile(AotMetadataPath);

        if (!dllBytesByPath.TryGetValue(AotMetadataPath, out var aotListBytes))
        {
            throw new FileNotFoundException("Required AOT metadata manifest could not be loaded: " + AotMetadataPath);
        }

        aotAssemblyFiles = ParseAotAssemblyFiles(aotListBytes);
        HotUpdateManifestValidator.ValidateAotStartupClosure(ActiveManifest, aotAssemblyFiles, ActiveStartupManifestSource, HotUpdateDllPaths);
        dllBytesByPath.Remove(AotMetadataPath);
        List<string> readList = [.. aotAssemblyFiles, .. HotUpdateDllPaths];
        yield return StartupFileBatch.Read(readList, StartupReadConcurrency, path => new StartupFileRequest(path), dllBytesByPath);

        foreach (var path in readList)
        {
            if (!dllBytesByPath.ContainsKey(path))
            {
                throw new FileNotFoundException("Required hot-update file could not be loaded: " + path);
            }
        }

        onLoadComplete?.Invoke();
    }

    /// <summary>Supplements the AOT metadata, then starts loading the assemblies and the scene.</summary>
    internal void StartGame()
    {
        LoadMetadataForAotAssemblies();
        StartupRoutine = RunRoutine(LoadGameDllAndScene());
    }

    /// <summary>Loads the hot-update assemblies, the Main scene bundle and the scene "Main".</summary>
    internal IEnumerator LoadGameDllAndScene()
    {
        LoadHotUpdateAssemblies();
        if (TryGetInstalledPath(MainSceneBundlePath, out var installedBundle))
        {
            yield return LoadInstalledSceneBundle(installedBundle);
        }
        else
        {
            yield return LoadPackagedSceneBundle(GetPackagedAssetsPath(MainSceneBundlePath));
        }

        _ = HotUpdateTrialWatch.StartIfOnTrial();
        var sceneLoad = MainSceneLoadingPriority.LoadMainScene();
        yield return sceneLoad;

        // The engine reports a scene that cannot be built on its operation rather than by raising;
        // raised here, it ends the start-up like every other failure on the road.
        if (sceneLoad.Exception is { } sceneFault)
        {
            ExceptionDispatchInfo.Throw(sceneFault);
        }
    }

    /// <summary>
    /// Creates the storage roots (flushed, with the data folder, so an install into them survives a
    /// power loss), removes the legacy backup folder and applies a staged update. A data folder that
    /// cannot be written leaves the roots as they are, with a warning: the content in force still runs.
    /// </summary>
    internal static void PrepareLocalStorage(ManifestInfo? packaged = null)
    {
        var access = HotUpdateDataFolderAccess.BeginStartup(CreateStorageRoots());
        if (access.CanChangeContent)
        {
            HotUpdateSlots.RecoverInterruptedChanges(StartFolders.DataFolder);
            CleanupLegacyBackupData();
        }

        HotUpdatePendingInstaller.ApplyPendingInstallBeforeLoad(packaged);
    }

    /// <summary>
    /// Creates the data folder and the install, staging and state roots, each new folder flushed
    /// with its parent. Returns why the data folder cannot be written, or null.
    /// </summary>
    internal static Exception? CreateStorageRoots()
    {
        try
        {
            var dataFolder = StartFolders.DataFolder;
            DurableFiles.CreateDirectory(dataFolder);
            ContainedFiles.CreateDirectory(dataFolder, StartFolders.InstallRoot);
            ContainedFiles.CreateDirectory(dataFolder, StartFolders.StagingRoot);
            ContainedFiles.CreateDirectory(dataFolder, StartFolders.StateRoot);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex;
        }
    }

    /// <summary>Deletes the folder of an earlier storage layout; a failure is only a warning.</summary>
    internal static void CleanupLegacyBackupData()
    {
        var legacy = Path.Combine(StartFolders.DataFolder, LegacyBackupFolderName);
        if (!Directory.Exists(legacy))
        {
            return;
        }

        try
        {
            Directory.Delete(legacy, recursive: true);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Failed to remove legacy hot-update backup data: " + ex.Message);
        }
    }
}
