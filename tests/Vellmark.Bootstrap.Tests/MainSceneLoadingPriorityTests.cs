/*
 * Checks how a loading period raises the background loading priority and the target frame rate,
 * and how it ends. Begin or a scene request makes a scope the Active one; the loaded scene Main,
 * the completed operation, quitting, a failed request or a new host then restores the old values,
 * clears Active and records the reason in RestoredBy. The engine values and Active are static, so
 * the constructor sets known values after the host exists, and Dispose ends a period that a test
 * left open before it disposes the host.
 */
using Vellmark.Engine;
using Vellmark.Engine.Loading.Scenes;
using Vellmark.Engine.Platform;

namespace Vellmark.Bootstrap.Tests;

/// <summary>The raised priority and frame rate while the scene Main loads, and every way they go back.</summary>
[Collection(EngineFoldersCollection.Name)]
public sealed class MainSceneLoadingPriorityTests : IDisposable
{
    private readonly EngineHost host = new(new HeadlessBackend(), new FakeClock());

    public MainSceneLoadingPriorityTests()
    {
        // 30 and Low differ from the raised 60 and Normal, so an assertion can tell a restored
        // value from a raised one.
        EngineRuntime.TargetFrameRate = 30;
        EngineRuntime.BackgroundLoadingPriority = LoadingPriority.Low;
    }

    public void Dispose()
    {
        // Active is static and outlives this instance, so a scope left open here would otherwise
        // reach the next test.
        MainSceneLoadingPriority.Active?.Restore("test end");
        host.Dispose();
    }

    [Fact]
    public void Loading_raises_priority_and_frame_rate_and_the_scene_Main_puts_them_back()
    {
        var scope = MainSceneLoadingPriority.Begin(useNormal: true, useFrameRate: true);
        Assert.Equal((LoadingPriority.Normal, 60), (EngineRuntime.BackgroundLoadingPriority, EngineRuntime.TargetFrameRate));

        scope.OnSceneLoaded("Main", SceneLoadMode.Single);

        Assert.Equal((LoadingPriority.Low, 30), (EngineRuntime.BackgroundLoadingPriority, EngineRuntime.TargetFrameRate));
        Assert.Equal("sceneLoaded", scope.RestoredBy);
        Assert.Null(MainSceneLoadingPriority.Active);
    }

    [Fact]
    public void Another_scene_restores_nothing()
    {
        var scope = MainSceneLoadingPriority.Begin(useNormal: true, useFrameRate: true);

        scope.OnSceneLoaded("Level2", SceneLoadMode.Single);
        // The scene name is compared with case: "main" does not count as "Main", so the scope
        // stays active.
        scope.OnSceneLoaded("main", SceneLoadMode.Single);

        Assert.Same(scope, MainSceneLoadingPriority.Active);
        Assert.Equal(60, EngineRuntime.TargetFrameRate);
    }

    [Fact]
    public void Values_that_other_code_changed_meanwhile_are_left_alone()
    {
        var scope = MainSceneLoadingPriority.Begin(useNormal: true, useFrameRate: true);
        // 45 and High are neither the starting values nor the raised ones. A restore puts a value
        // back only while it still holds what the scope wrote, so both survive OnQuit.
        EngineRuntime.TargetFrameRate = 45;
        EngineRuntime.BackgroundLoadingPriority = LoadingPriority.High;

        scope.OnQuit();

        Assert.Equal((LoadingPriority.High, 45), (EngineRuntime.BackgroundLoadingPriority, EngineRuntime.TargetFrameRate));
    }

    [Fact]
    public void A_priority_that_was_already_normal_stays_normal()
    {
        EngineRuntime.BackgroundLoadingPriority = LoadingPriority.Normal;
        // With useFrameRate false the frame rate is never raised, so 30 is expected both during
        // and after the period.
        var scope = MainSceneLoadingPriority.Begin(useNormal: true, useFrameRate: false);

        scope.OnQuit();

        Assert.Equal((LoadingPriority.Normal, 30), (EngineRuntime.BackgroundLoadingPriority, EngineRuntime.TargetFrameRate));
    }

    [Fact]
    public void Only_the_first_trigger_restores()
    {
        var scope = MainSceneLoadingPriority.Begin(useNormal: true, useFrameRate: true);
        scope.OnCompleted(null!);

        // Someone raises both again after the restore; the later triggers must not touch them.
        EngineRuntime.TargetFrameRate = 60;
        // 60 and Normal are exactly what the scope itself wrote. A second restore would take them
        // for its own and put back 30 and Low, which values such as 45 would not reveal.
        EngineRuntime.BackgroundLoadingPriority = LoadingPriority.Normal;
        scope.OnSceneLoaded("Main", SceneLoadMode.Single);
        scope.OnQuit();
        scope.Restore("again");

        Assert.Equal("operationCompleted", scope.RestoredBy);
        Assert.Equal((LoadingPriority.Normal, 60), (EngineRuntime.BackgroundLoadingPriority, EngineRuntime.TargetFrameRate));
    }

    [Fact]
    public void The_engine_quitting_restores_the_live_period_only()
    {
        var first = MainSceneLoadingPriority.Begin(useNormal: true, useFrameRate: true);
        // The first period has to end before the second begins, because only one may be active.
        first.OnCompleted(null!);
        var second = MainSceneLoadingPriority.Begin(useNormal: true, useFrameRate: true);

        // The engine raises quitting: only the live scope answers.
        host.Shutdown();

        Assert.Equal("operationCompleted", first.RestoredBy);
        Assert.Equal("quit", second.RestoredBy);
        Assert.Equal(30, EngineRuntime.TargetFrameRate);
    }

    [Fact]
    public void A_tracked_operation_that_completes_restores()
    {
        // No bundle holds this scene: the engine faults the load in a later frame and completes it.
        var operation = MainSceneLoadingPriority.RequestSceneLoad(() => SceneLoading.LoadAsync("Absent"), useNormal: true, useFrameRate: true);
        // The scope is taken now because Active becomes null once the operation completes.
        var scope = MainSceneLoadingPriority.Active!;
        Assert.Equal(60, EngineRuntime.TargetFrameRate);

        // The limit of 10 frames keeps a load that never completes from hanging the test; the
        // IsDone assertion then reports it.
        for (var i = 0; i < 10 && !operation.IsDone; i++)
        {
            host.RunFrame();
        }

        Assert.True(operation.IsDone);
        Assert.Equal("operationCompleted", scope.RestoredBy);
        Assert.Equal((LoadingPriority.Low, 30), (EngineRuntime.BackgroundLoadingPriority, EngineRuntime.TargetFrameRate));
    }

    [Fact]
    public void A_second_load_while_one_is_in_progress_fails_and_leaves_the_first_alone()
    {
        MainSceneLoadingPriority.LoadMainScene();
        // No frame runs in this test, so the first load is still pending when the second is
        // requested.
        var first = MainSceneLoadingPriority.Active;

        var failure = Assert.Throws<InvalidOperationException>(() => MainSceneLoadingPriority.LoadMainScene());

        Assert.Equal("Main scene loading is already in progress.", failure.Message);
        Assert.Same(first, MainSceneLoadingPriority.Active);
        // The refused call must not run the restore of a failed request on a scope it did not
        // begin.
        Assert.Null(first!.RestoredBy);
        Assert.Equal((LoadingPriority.Normal, 60), (EngineRuntime.BackgroundLoadingPriority, EngineRuntime.TargetFrameRate));
    }

    [Fact]
    public void After_a_restore_the_scene_may_be_loaded_again()
    {
        MainSceneLoadingPriority.Begin(useNormal: true, useFrameRate: true).OnQuit();
        MainSceneLoadingPriority.LoadMainScene();
        Assert.NotNull(MainSceneLoadingPriority.Active);
    }

    [Fact]
    public void A_request_that_gives_no_operation_fails_and_restores()
    {
        // The values are raised before the request runs, so a null operation must undo them;
        // nothing would be left to complete and trigger the restore.
        var failure = Assert.Throws<InvalidOperationException>(() =>
            MainSceneLoadingPriority.RequestSceneLoad(() => null, useNormal: true, useFrameRate: true));

        Assert.Equal("Main scene loading did not return an operation.", failure.Message);
        Assert.Null(MainSceneLoadingPriority.Active);
        Assert.Equal((LoadingPriority.Low, 30), (EngineRuntime.BackgroundLoadingPriority, EngineRuntime.TargetFrameRate));
    }

    [Fact]
    public void A_request_that_fails_passes_its_failure_on_after_restoring()
    {
        // Assert.Throws matches the exact type, so the exception must arrive unwrapped.
        var failure = Assert.Throws<FileNotFoundException>(() =>
            MainSceneLoadingPriority.RequestSceneLoad(() => throw new FileNotFoundException("no scene"), useNormal: true, useFrameRate: true));

        Assert.Equal("no scene", failure.Message);
        Assert.Null(MainSceneLoadingPriority.Active);
        Assert.Equal(30, EngineRuntime.TargetFrameRate);
    }

    [Fact]
    public void A_new_host_ends_a_period_left_active()
    {
        var scope = MainSceneLoadingPriority.Begin(useNormal: true, useFrameRate: true);

        // Building the host is the only trigger here: no scene loads and nothing quits before the
        // assertions.
        using var next = new EngineHost(new HeadlessBackend(), new FakeClock());

        Assert.Equal("subsystemReset", scope.RestoredBy);
        Assert.Null(MainSceneLoadingPriority.Active);
    }
}
