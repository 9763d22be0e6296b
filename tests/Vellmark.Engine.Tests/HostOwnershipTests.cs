using System.Collections;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.HostBridge;
using Vellmark.Engine.Loading.Bundles;
using Vellmark.Engine.Loading.Scenes;
using Vellmark.Engine.Platform;
using Vellmark.Engine.Presentation;
using Vellmark.Engine.Scenes;
using Vellmark.Engine.Tests.Loading;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class HostOwnershipTests : EngineTestBase
{
    [Fact]
    public void ANewHostStartsFromTheDefaultsAndTheOldOnesStateReachesItNoMore()
    {
        // Everything set from here to the frame below differs from the defaults asserted later, so
        // any value that leaked into the new host would show.
        var probe = new SceneObject("old").AddBehaviour<Probe>();
        var routine = probe.RunRoutine(Forever());
        var oldHandlerRuns = 0;
        EngineRuntime.FrameCompleting += () => oldHandlerRuns++;
        SceneLoading.SceneLoaded += (_, _) => oldHandlerRuns++;
        EngineRuntime.TargetFrameRate = 30;
        EngineRuntime.BackgroundLoadingPriority = LoadingPriority.High;
        EngineRuntime.Post(() => oldHandlerRuns++);
        QualityLevels.DefineLevels(["Only"]);
        HostRegistry.RegisterClass("old.host", new Dictionary<string, object> { ["field"] = new object() });
        Canvas.BackgroundColor = Color4.White;
        Canvas.DrawRectangle(0, 0, 1, 1, Color4.White);
        var scene = TestBundle.UniqueSceneName();
        ContentBundle.Register(ContentBundle.Read(new MemoryStream(TestBundle.Bytes(scene)), "test.bundle", BundleLimits.Default));
        // Takes the old host to frame 1, so the frame count of 0 read later can only belong to the
        // new host.
        Host.RunFrame();

        // Creating this host is what retires the old one: its behaviours are destroyed, its
        // routines end, and its RunFrame throws from then on.
        using var next = new EngineHost(new HeadlessBackend(), new FakeClock());

        Assert.Equal((BehaviourState.Destroyed, true), (probe.State, routine.IsDone));
        Assert.Empty(SceneObject.All);
        Assert.Equal((-1, LoadingPriority.BelowNormal, 0L), (EngineRuntime.TargetFrameRate, EngineRuntime.BackgroundLoadingPriority, EngineRuntime.FrameCount));
        Assert.Equal((6, QualityLevels.DefaultLevel), (QualityLevels.Names.Count, QualityLevels.CurrentLevel));
        Assert.Throws<HostBridgeException>(() => HostClass.Open("old.host"));
        Assert.Equal((Color4.Black, 0), (Canvas.BackgroundColor, Canvas.PendingCommands.Count));
        Assert.Empty(ContentBundle.Loaded);
        Assert.Throws<InvalidOperationException>(Host.RunFrame);

        // The scene was in a bundle registered under the old host, so under the new one the load
        // must fail.
        var load = SceneLoading.LoadAsync(scene);
        // Discards the runs counted during the old host's own frame, leaving only what the new
        // host's frame might trigger.
        oldHandlerRuns = 0;
        next.RunFrame();
        Assert.Equal(0, oldHandlerRuns);
        Assert.IsType<InvalidOperationException>(load.Exception);
    }

    [Fact]
    public void AHostMadeInTheConstructorIsCurrentOnAnyThreadAfterwards()
    {
        EngineHost? seen = null;
        string[] objectsSeen = [];
        new SceneObject("made here");
        var there = new Thread(() =>
        {
            seen = EngineHost.Current;
            objectsSeen = [.. SceneObject.All.Select(o => o.Name)];
        });

        // A thread that inherits nothing of this test's flow, as a test method run elsewhere.
        using (ExecutionContext.SuppressFlow())
        {
            there.Start();
        }

        Assert.True(there.Join(TimeSpan.FromSeconds(30)));
        Assert.Same(Host, seen);
        Assert.Equal(["made here"], objectsSeen);
    }

    [Fact]
    public async Task TheHostMadeLastIsCurrentUntilItIsDisposed()
    {
        var second = new EngineHost(new HeadlessBackend(), new FakeClock());
        var probe = new SceneObject("second's").AddBehaviour<Probe>();
        second.RunFrame();
        Assert.Same(second, await Task.Run(() => EngineHost.Current));

        second.Dispose();

        Assert.Null(EngineHost.Current);
        Assert.Equal(BehaviourState.Destroyed, probe.State);
        Assert.Empty(SceneObject.All);
        Assert.Throws<InvalidOperationException>(Host.RunFrame);
    }

    /// <summary>
    /// Never finishes by itself, so IsDone can turn true only because the change of host ended the
    /// routine.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
