/*
 * Checks the life of a scene behaviour: it starts once before its first frame hook, runs with the
 * frames, ends with its object and is found by type or interface. Most tests attach Probe
 * behaviours through Add, which gives them one shared journal, then run frames and compare the
 * entries. An entry such as a.start@1 holds label, hook and frame number, so one list checks both
 * order and timing. xUnit makes a new instance of the class for each test, so the journal starts
 * empty.
 */
using Vellmark.Engine.Scenes;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the engine
/// keeps process-wide state that parallel tests would share.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class BehaviourTests : EngineTestBase
{
    private readonly List<string> _journal = [];

    [Fact]
    public void StartRunsOnceBeforeTheFirstFrameHook()
    {
        var probe = Add("a");
        Assert.Equal(BehaviourState.NotStarted, probe.State);

        RunFrames(2);

        Assert.Equal(["a.start@1", "a.frame@1", "a.frame@2"], _journal);
        Assert.Equal(BehaviourState.Started, probe.State);
    }

    [Fact]
    public void BehaviourAddedDuringAFrameStartsAtTheNextFramesStartPass()
    {
        var adder = Add("adder");
        Probe? added = null;
        // The hook runs in frame 1 after that frame's start pass, so the new behaviour first
        // appears in frame 2. The null check keeps frame 2 from adding another.
        adder.OnFrameAction = p =>
        {
            if (added is null)
            {
                added = p.Owner.AddBehaviour<Probe>();
                added.Label = "added";
                added.Journal = _journal;
            }
        };

        RunFrames(2);

        Assert.Equal(["adder.start@1", "adder.frame@1", "added.start@2", "adder.frame@2", "added.frame@2"], _journal);
    }

    [Fact]
    public void FailingHooksAreLoggedOnceEachAndTheFrameGoesOn()
    {
        var failing = Add("failing");
        failing.FailOnStart = true;
        failing.FailOnFrame = true;
        Add("healthy");

        Host.RunFrame();

        Assert.Equal(["failing.start@1", "healthy.start@1", "failing.frame@1", "healthy.frame@1"], _journal);
        // One exception from the start hook and one from the frame hook. A failed start still
        // counts as started, so the frame hook is called in the same frame.
        Assert.Equal(2, Log.Exceptions.Count);
        Assert.Equal(BehaviourState.Started, failing.State);
        Assert.Equal(1, Backend.RenderedFrames);
    }

    [Fact]
    public void DestroyEndsTheBehaviourOnceAndOnlyStartedOnesHearOfIt()
    {
        var started = Add("started");
        Host.RunFrame();
        // Added after the only frame before the destruction, so it never gets a start pass and
        // must not hear of its end either.
        var unstarted = started.Owner.AddBehaviour<Probe>();

        started.Owner.Destroy();
        // The second call must change nothing: the count below stays at 1.
        started.Owner.Destroy();
        Host.RunFrame();

        Assert.Equal(1, started.Destructions);
        Assert.Equal(0, unstarted.Destructions);
        Assert.Equal(0, unstarted.Starts);
        Assert.Equal(BehaviourState.Destroyed, unstarted.State);
        Assert.True(started.Owner.IsDestroyed);
        Assert.Null(started.Owner.FindBehaviour<Probe>());
        Assert.Throws<InvalidOperationException>(() => started.Owner.AddBehaviour<Probe>());
    }

    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(SceneBehaviour))]
    [InlineData(typeof(NoDefaultConstructor))]
    public void AddBehaviourByTypeRejectsWhatIsNotAConcreteBehaviour(Type type)
    {
        var failure = Assert.Throws<ArgumentException>(() => new SceneObject("x").AddBehaviour(type));
        Assert.Equal("type", failure.ParamName);
    }

    [Fact]
    public void BehavioursAreFoundByTypeAndInterface()
    {
        var obj = new SceneObject("holder");
        var probe = obj.AddBehaviour(typeof(Probe));
        var marked = obj.AddBehaviour<MarkedProbe>();

        // MarkedProbe is a Probe too, so getting the other one back shows that the first added
        // match wins.
        Assert.Same(probe, obj.FindBehaviour<Probe>());
        Assert.Same(marked, obj.FindBehaviour<IMarker>());
        Assert.Equal([probe, marked], obj.Behaviours);
        Assert.Same(obj, marked.Owner);
    }

    [Fact]
    public void ABehaviourMadeOutsideAnObjectHasNoOwner() =>
        Assert.Throws<InvalidOperationException>(() => new Probe().Owner);

    private Probe Add(string label)
    {
        // Label and journal are set after the behaviour is attached, which is in time because its
        // start hook waits for the next start pass.
        var probe = new SceneObject(label).AddBehaviour<Probe>();
        probe.Label = label;
        probe.Journal = _journal;
        return probe;
    }

    public interface IMarker
    {
    }

    public sealed class MarkedProbe : Probe, IMarker
    {
    }

    /// <summary>
    /// Derives from the right base but needs an argument, so it cannot be created from its type
    /// alone.
    /// </summary>
    public sealed class NoDefaultConstructor(int value) : SceneBehaviour
    {
        public int Value { get; } = value;
    }
}
