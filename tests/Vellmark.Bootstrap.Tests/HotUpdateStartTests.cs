namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// A start works in the folders and on the clock it is given: nothing reaches past its locator to
/// the engine's folders, and the trial time runs on its clock.
/// </summary>
[Collection(EngineFoldersCollection.Name)]
public sealed class HotUpdateStartTests : IDisposable
{
    private readonly DriverTestHost bench = new();
    private readonly string elsewhere = Path.Combine(Path.GetTempPath(), "vellmark-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        HotUpdateTrial.ConfirmationDelay = HotUpdateTrial.DefaultConfirmationDelay;
        bench.Dispose();
        if (Directory.Exists(elsewhere))
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    public static TheoryData<string, Func<string>> StepsAndTheFolderEachAsksFor => new()
    {
        { nameof(IStartFolders.StateRoot), () => HotUpdateTrial.FilePath },
        { nameof(IStartFolders.StateRoot), () => HotUpdateContentInForce.Find().StagedVersion ?? "none staged" },
        { nameof(IStartFolders.InstallRoot), () => HotUpdateLoadDll.GetInstalledPath(HotUpdatePaths.ManifestFileName) },
        { nameof(IStartFolders.PackagedAssets), () => HotUpdateLoadDll.GetPackagedAssetsPath(HotUpdatePaths.ManifestFileName) },
        { nameof(IStartFolders.StagingRoot), () => HotUpdateLoadDll.CreateStorageRoots()?.Message ?? "created" },
    };

    [Theory]
    [MemberData(nameof(StepsAndTheFolderEachAsksFor))]
    public void A_step_that_asks_for_a_folder_the_start_was_not_given_fails_naming_it(string folder, Func<string> step)
    {
        // Every folder but the one asked for: the step reaches it through the start, not around it.
        var data = Path.Combine(elsewhere, "data");
        var given = new GivenStartFolders(
            dataFolder: data,
            packagedAssets: folder == nameof(IStartFolders.PackagedAssets) ? null : Path.Combine(elsewhere, "assets"),
            installRoot: folder == nameof(IStartFolders.InstallRoot) ? null : HotUpdatePaths.GetInstallRoot(data),
            stagingRoot: folder == nameof(IStartFolders.StagingRoot) ? null : HotUpdatePaths.GetStagingRoot(data),
            stateRoot: folder == nameof(IStartFolders.StateRoot) ? null : HotUpdatePaths.GetStateRoot(data));
        using var scope = HotUpdateStart.Enter(new HotUpdateStart(given, new ManualStartClock()));

        var failure = Assert.Throws<FolderNotGivenException>(() => step());

        Assert.Equal("This start was not given its " + folder + ".", failure.Message);
    }

    [Fact]
    public void A_start_reads_and_creates_in_its_own_folders_and_leaves_the_engines_alone()
    {
        var data = Path.Combine(elsewhere, "data");
        var assets = Path.Combine(elsewhere, "assets");
        using var scope = HotUpdateStart.Enter(new HotUpdateStart(GivenStartFolders.All(data, assets), new ManualStartClock()));

        Assert.Null(HotUpdateLoadDll.CreateStorageRoots());

        Assert.True(Directory.Exists(HotUpdatePaths.GetInstallRoot(data)));
        Assert.True(Directory.Exists(HotUpdatePaths.GetStagingRoot(data)));
        Assert.True(Directory.Exists(HotUpdatePaths.GetStateRoot(data)));
        Assert.Equal(Path.Combine(HotUpdatePaths.GetStateRoot(data), HotUpdateTrial.FileName), HotUpdateTrial.FilePath);
        Assert.Equal(new Uri(Path.Combine(assets, "Android", "manifest.json")).AbsoluteUri, HotUpdateLoadDll.GetPackagedAssetsPath(HotUpdatePaths.ManifestFileName));
        Assert.Empty(Directory.EnumerateFileSystemEntries(bench.DataPath));
    }

    [Fact]
    public void A_version_that_fails_its_trial_is_rejected_in_the_state_folder_of_its_start()
    {
        var data = Path.Combine(elsewhere, "data");
        var stateRoot = HotUpdatePaths.GetStateRoot(data);
        using var scope = HotUpdateStart.Enter(new HotUpdateStart(GivenStartFolders.All(data, Path.Combine(elsewhere, "assets")), new ManualStartClock()));
        Assert.Null(HotUpdateLoadDll.CreateStorageRoots());
        var installed = ManifestFixtures.Copy(ManifestFixtures.Manifest());
        installed.version = "1.5.0";
        HotUpdateTrial.BeginTrial("1.5.0", stateRoot);

        Assert.True(HotUpdateTrial.TryTakeTry(installed, out _));
        Assert.True(HotUpdateTrial.TryTakeTry(installed, out _));
        Assert.False(HotUpdateTrial.TryTakeTry(installed, out _));

        Assert.Equal(["1.5.0"], HotUpdateRejectedVersions.ReadVersions(stateRoot));
        Assert.Empty(Directory.EnumerateFileSystemEntries(bench.DataPath));
    }

    [Fact]
    public void The_trial_time_runs_on_the_starts_clock()
    {
        var clock = new ManualStartClock { SecondsSinceStart = 100 };
        using var scope = HotUpdateStart.Enter(new HotUpdateStart(GivenStartFolders.All(bench.DataPath, Path.Combine(elsewhere, "assets")), clock));
        Assert.Null(HotUpdateLoadDll.CreateStorageRoots());
        var packaged = ManifestFixtures.Manifest();
        var installed = ManifestFixtures.Copy(packaged);
        installed.version = "1.5.0";
        HotUpdateTrial.ConfirmationDelay = TimeSpan.FromSeconds(10);
        HotUpdateTrial.BeginTrial("1.5.0", HotUpdatePaths.GetStateRoot(bench.DataPath));
        HotUpdateManifestState.Initialize(packaged, installed);
        var watch = HotUpdateTrialWatch.StartIfOnTrial();
        Assert.NotNull(watch);
        watch.OnSceneLoaded("Main", Vellmark.Engine.Loading.Scenes.SceneLoadMode.Single);

        // The engine's frames pass, but the start's clock stands still: the version stays on trial.
        for (var frame = 0; frame < 1000; frame++)
        {
            bench.Host.RunFrame();
        }

        Assert.True(File.Exists(HotUpdateTrial.FilePath));
        clock.SecondsSinceStart = 109.9;
        bench.Host.RunFrame();
        Assert.True(File.Exists(HotUpdateTrial.FilePath));
        clock.SecondsSinceStart = 110;
        bench.Host.RunFrame();
        Assert.False(File.Exists(HotUpdateTrial.FilePath));
        Assert.Empty(bench.Warnings);
    }

    [Fact]
    public void Each_start_judges_content_by_its_own_policy_and_a_begun_start_keeps_it()
    {
        var trusting = SignedContentPolicy.Trusting([1, 2, 3]);
        var first = new HotUpdateStart(GivenStartFolders.All(Path.Combine(elsewhere, "first"), Path.Combine(elsewhere, "assets")), new ManualStartClock(), trusting);
        var second = new HotUpdateStart(GivenStartFolders.All(Path.Combine(elsewhere, "second"), Path.Combine(elsewhere, "assets")), new ManualStartClock(), SignedContentPolicy.Disabled);

        using (HotUpdateStart.Enter(first))
        {
            Assert.Same(trusting, SignedContentPolicy.Current);
            using (HotUpdateStart.Enter(second))
            {
                Assert.Same(SignedContentPolicy.Disabled, SignedContentPolicy.Current);

                // A test's policy on its own thread still goes before the start's.
                using (SignedContentPolicy.Use(trusting))
                {
                    Assert.Same(trusting, SignedContentPolicy.Current);
                }

                Assert.Same(SignedContentPolicy.Disabled, SignedContentPolicy.Current);
            }

            Assert.Same(trusting, HotUpdateStart.Begin().ContentPolicy);
            Assert.Same(trusting, SignedContentPolicy.Current);
        }
    }

    [Fact]
    public void Two_starts_in_one_process_share_only_the_byte_store_and_the_load_order()
    {
        var first = new HotUpdateStart(GivenStartFolders.All(Path.Combine(elsewhere, "first"), Path.Combine(elsewhere, "assets")), new ManualStartClock());
        var second = new HotUpdateStart(GivenStartFolders.All(Path.Combine(elsewhere, "second"), Path.Combine(elsewhere, "assets")), new ManualStartClock());
        var packaged = ManifestFixtures.Manifest();
        var installed = ManifestFixtures.Copy(packaged);
        installed.version = "1.5.0";

        using (HotUpdateStart.Enter(first))
        {
            Assert.Null(HotUpdateLoadDll.CreateStorageRoots());
            HotUpdateLoadDll.dllBytesByPath["Dlls/System.Platform.dll.bytes"] = [1, 2, 3];
            HotUpdateLoadDll.HotUpdateDllPaths = ["Dlls/System.Platform.dll.bytes"];
            HotUpdateManifestState.Initialize(packaged, installed);
            Assert.True(HotUpdateDataFolderAccess.BeginStartup().CanChangeContent);
            HotUpdatePendingInstaller.StepHook = _ => throw new IOException("The first start's hook.");

            using (HotUpdateStart.Enter(second))
            {
                // The byte store and the load order are the process's: each start's first step empties them.
                Assert.Same(first.Bytes, second.Bytes);
                Assert.Equal(["Dlls/System.Platform.dll.bytes"], second.HotUpdateDllPaths);
                Assert.False(HotUpdateManifestState.IsInitialized);
                Assert.Null(HotUpdateDataFolderAccess.Current);
                Assert.Null(HotUpdatePendingInstaller.StepHook);

                // The second start has locks of its own, on its own data folder.
                Assert.Null(HotUpdateLoadDll.CreateStorageRoots());
                HotUpdateManifestState.Initialize(packaged, packaged);
                Assert.True(HotUpdateDataFolderAccess.BeginStartup().CanChangeContent);
                Assert.False(HotUpdateManifestState.UsesInstalledManifest);
                second.Access!.Dispose();
            }

            Assert.Equal([1, 2, 3], HotUpdateLoadDll.dllBytesByPath["Dlls/System.Platform.dll.bytes"]);
            Assert.Equal(["Dlls/System.Platform.dll.bytes"], HotUpdateLoadDll.HotUpdateDllPaths);
            Assert.Same(installed, HotUpdateManifestState.ActiveManifest);
            Assert.True(HotUpdateManifestState.UsesInstalledManifest);
            Assert.Same(first.Access, HotUpdateDataFolderAccess.Current);
            Assert.NotNull(HotUpdatePendingInstaller.StepHook);

            // The next start on these folders begins with nothing learnt, and the locks of this one go.
            var next = HotUpdateStart.Begin();
            Assert.Same(first.Folders, next.Folders);
            Assert.Same(first.Clock, next.Clock);
            Assert.Null(first.Access);
            Assert.False(HotUpdateManifestState.IsInitialized);
            Assert.Null(HotUpdatePendingInstaller.StepHook);
            Assert.True(HotUpdateDataFolderAccess.BeginStartup().CanChangeContent);
            next.Access!.Dispose();
        }

        HotUpdateLoadDll.dllBytesByPath.Clear();
        HotUpdateLoadDll.HotUpdateDllPaths = [];
    }
}
