using System.Collections;
using Vellmark.Engine.Scenes;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class SceneTests : EngineTestBase
{
    [Fact]
    public void FindByNameGivesTheFirstLiveObjectWithTheExactName()
    {
        var first = new SceneObject("Player");
        var second = new SceneObject("Player");
        new SceneObject("player");

        Assert.Same(first, SceneObject.FindByName("Player"));
        first.Destroy();
        Assert.Same(second, SceneObject.FindByName("Player"));
        Assert.Null(SceneObject.FindByName("PLAYER"));
        // The destroyed object is gone from the list, and the rest keep the order they were
        // created in.
        Assert.Equal(["Player", "player"], SceneObject.All.Select(o => o.Name));
    }

    [Fact]
    public void CommittingASceneReplacesAllButTheKeptObjects()
    {
        var kept = new SceneObject("Kept");
        kept.KeepAcrossSceneLoads();
        var keptProbe = kept.AddBehaviour<Probe>();
        var keptRoutine = keptProbe.RunRoutine(Forever());
        var old = new SceneObject("Old");
        var oldProbe = old.AddBehaviour<Probe>();
        Host.RunFrame();

        var staged = SceneRegistry.CreateStaged("New");
        var stagedProbe = staged.AddBehaviour<Probe>();
        // The staged object must sit out this frame: it stays unstarted and cannot be found by
        // name.
        Host.RunFrame();
        Assert.Null(SceneObject.FindByName("New"));
        Assert.Equal(BehaviourState.NotStarted, stagedProbe.State);

        SceneRegistry.CommitScene("Level", [staged]);

        Assert.Equal(["Kept", "New"], SceneObject.All.Select(o => o.Name));
        Assert.True(old.IsDestroyed);
        // Destroyed once, during the commit itself; no frame has run since.
        Assert.Equal(1, oldProbe.Destructions);
        Assert.False(keptRoutine.IsDone);
        Assert.Equal("Level", SceneRegistry.ActiveSceneName);
        Host.RunFrame();
        Assert.Equal(BehaviourState.Started, stagedProbe.State);
        // One count for each of the three `RunFrame` calls, so the kept behaviour ran on through
        // the commit without a restart.
        Assert.Equal(3, keptProbe.Frames);
    }

    [Fact]
    public void OnlyStagedObjectsCanBeCommitted()
    {
        var live = new SceneObject("Live");

        var failure = Assert.Throws<ArgumentException>(() => SceneRegistry.CommitScene("Level", [live]));

        Assert.Equal("stagedObjects", failure.ParamName);
        // The check comes before the old scene is removed, so a refused commit leaves live objects
        // alone.
        Assert.False(live.IsDestroyed);
    }

    [Fact]
    public void StagedObjectsDestroyedBeforeTheCommitStayOut()
    {
        var discarded = SceneRegistry.CreateStaged("Discarded");
        // The commit below does not refuse an object destroyed while staged; it leaves it out.
        discarded.Destroy();

        SceneRegistry.CommitScene("Empty", [discarded]);

        Assert.Empty(SceneObject.All);
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
