/*
 * Checks the engine's frame loop: the order of phases within a frame, pacing, quitting, time,
 * input, drawing and the reset of process-wide state. Most tests step the host of the base class
 * by hand, with a headless backend that records what it was given and a clock that can be
 * advanced. The pacing tests call EngineHost.Reset first and then make a host with a
 * RecordingClock, so that they can read the waits it was asked for. Settings made through
 * EngineRuntime are static and belong to no single host object.
 */
using System.Collections;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Input;
using Vellmark.Engine.Loading.Bundles;
using Vellmark.Engine.Loading.Scenes;
using Vellmark.Engine.Platform;
using Vellmark.Engine.Scenes;
using Vellmark.Engine.Tests.Loading;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class FrameLoopTests : EngineTestBase
{
    [Fact]
    public void AFrameRunsItsPhasesInOrder()
    {
        var journal = new List<string>();
        var probed = new SceneObject("p");
        // The scene load below completes within the measured frame; the probe's object has to
        // outlast it.
        probed.KeepAcrossSceneLoads();
        var probe = probed.AddBehaviour<Probe>();
        probe.Journal = journal;
        probe.Label = "hook";
        // The routine yields before it writes, so its first entry comes from the frame and not
        // from this call. The clear then drops whatever the set-up has written.
        probe.RunRoutine(Journaled(journal));
        journal.Clear();
        EngineRuntime.Post(() => journal.Add("posted"));
        // The rendered count in the entry places the event: completing:0 means that it is raised
        // before the frame is rendered, as the count is 1 afterwards.
        EngineRuntime.FrameCompleting += () => journal.Add("completing:" + Backend.RenderedFrames);
        var scene = TestBundle.UniqueSceneName();
        ContentBundle.Register(ContentBundle.Read(new MemoryStream(TestBundle.Bytes(scene)), "test.bundle", BundleLimits.Default));
        SceneLoading.SceneLoaded += (name, _) => journal.Add("scene loaded");
        SceneLoading.LoadAsync(scene);

        Host.RunFrame();

        Assert.Equal(["posted", "hook.start@1", "routine@1", "hook.frame@1", "scene loaded", "completing:0"], journal);
        Assert.Equal(1, Backend.RenderedFrames);
    }

    [Fact]
    public void TargetFrameRateDefaultsToThePlatformRateWhichIsSixtyHeadless()
    {
        EngineHost.Reset();
        var clock = new RecordingClock();
        using var host = new EngineHost(new HeadlessBackend(), clock);

        // -1 is the default and leaves the choice to the platform's rate, which the first frames
        // below resolve to 60.
        Assert.Equal(-1, EngineRuntime.TargetFrameRate);
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(60, host.EffectiveFrameRate);
        // Two frames make one request, of 1/60 s: the first frame has no earlier one to keep a
        // distance from.
        Assert.Equal(1.0 / 60, Assert.Single(clock.Requests), precision: 9);
        Assert.Equal(60, ((HeadlessBackend)host.Backend).AppliedFrameRate);

        EngineRuntime.TargetFrameRate = 50;
        host.RunFrame();
        // At 50 frames a second a frame takes 0.02 s. The new target already counts in the next
        // frame and is passed on to the backend.
        Assert.Equal(0.001 + 0.02, clock.Requests[1], precision: 9);
        Assert.Equal(50, ((HeadlessBackend)host.Backend).AppliedFrameRate);
    }

    [Fact]
    public void AnUnpacedHostRunsFramesWithoutWaitingWhateverTheTarget()
    {
        EngineHost.Reset();
        var clock = new RecordingClock();
        using var host = new EngineHost(new HeadlessBackend(), clock) { Unpaced = true };
        EngineRuntime.TargetFrameRate = 50;

        host.RunFrame();
        host.RunFrame();
        host.RunFrame();

        Assert.Equal(0, host.EffectiveFrameRate);
        // Three frames still make two requests, but for no time at all: Unpaced outweighs the
        // target of 50, and the effective rate reads 0.
        Assert.Equal([0.0, 0.0], clock.Requests);
        Assert.Equal(0, ((HeadlessBackend)host.Backend).AppliedFrameRate);
    }

    /// <summary>
    /// -1 is not among the cases because it is the property's default. A rejected value must leave
    /// that default in place.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    [InlineData(int.MinValue)]
    public void TargetFrameRateRejectsNonsense(int rate)
    {
        var failure = Assert.Throws<ArgumentOutOfRangeException>(() => EngineRuntime.TargetFrameRate = rate);
        Assert.Equal("value", failure.ParamName);
        Assert.Equal(-1, EngineRuntime.TargetFrameRate);
    }

    [Fact]
    public void LoadingPriorityDefaultsToBelowNormalAndTakesOnlyDefinedLevels()
    {
        Assert.Equal(LoadingPriority.BelowNormal, EngineRuntime.BackgroundLoadingPriority);
        EngineRuntime.BackgroundLoadingPriority = LoadingPriority.High;
        Assert.Equal(4, (int)EngineRuntime.BackgroundLoadingPriority);
        // High has the value 4, so 3 lies below a defined level without being one: the setter has
        // to test for defined values, not just for an upper limit.
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineRuntime.BackgroundLoadingPriority = (LoadingPriority)3);
    }

    [Fact]
    public void ActionsPostedFromAnyThreadRunOnTheMainThreadAtTheNextFrame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        var poster = new Thread(() => EngineRuntime.Post(() => ranOn.Add(Environment.CurrentManagedThreadId)));
        poster.Start();
        // The join makes sure that the action is queued before the frame runs. The list is filled
        // by the frames on the main thread, so it needs no lock.
        poster.Join();
        // The outer action runs in the first frame and posts the inner one, which must wait for
        // the second. An action that keeps posting itself so cannot hold up a frame.
        EngineRuntime.Post(() => EngineRuntime.Post(() => ranOn.Add(-1)));

        Host.RunFrame();
        Assert.Equal([mainThread], ranOn);
        Host.RunFrame();
        Assert.Equal([mainThread, -1], ranOn);
    }

    [Fact]
    public void RunStopsAtTheFrameLimitAndRaisesQuittingOnce()
    {
        var quitting = 0;
        EngineRuntime.Quitting += () => quitting++;

        // The loop's end, Shutdown and Dispose could each raise Quitting, yet the counter must
        // stay at 1. The frame count is read before Dispose, while the host still exists.
        var exitCode = Host.Run(5);
        Host.Shutdown();
        var frames = EngineRuntime.FrameCount;
        Host.Dispose();

        Assert.Equal(0, exitCode);
        Assert.Equal(5, frames);
        Assert.Equal(1, quitting);
        Assert.Throws<ObjectDisposedException>(Host.RunFrame);
    }

    [Fact]
    public void AQuitRequestEndsTheLoopAfterItsFrameWithTheFirstCode()
    {
        var probe = new SceneObject("quitter").AddBehaviour<Probe>();
        probe.OnFrameAction = _ =>
        {
            if (EngineRuntime.FrameCount == 3)
            {
                // The first code holds, so Run returns 7 and not 0. The frame that asked is still
                // finished, which makes three rendered frames.
                EngineRuntime.RequestQuit(7);
                EngineRuntime.RequestQuit(0);
            }
        };

        Assert.Equal(7, Host.Run(null));
        Assert.Equal(3, Backend.RenderedFrames);
    }

    [Fact]
    public void ClosingTheWindowQuitsWithZero()
    {
        // The close request comes before the loop starts, and one frame still runs before Run
        // returns.
        Backend.RequestClose();
        Assert.Equal(0, Host.Run(100));
        Assert.Equal(1, EngineRuntime.FrameCount);
    }

    [Fact]
    public void TimeComesFromTheClockAndALongStallIsCapped()
    {
        RunFrames(3);
        // Three frames span two intervals, since the first one starts at time zero: 2/60 s in all.
        Assert.Equal(2 / 60.0, EngineRuntime.TimeSinceStart, precision: 5);
        Assert.Equal(1 / 60.0, EngineRuntime.FrameDelta, precision: 5);

        // A stall of 10 s: the frame's delta is cut to MaxFrameDelta, but the time since start
        // keeps the full length, 10 s plus three intervals of 1/60 s, or 10.05 s.
        Clock.Advance(10);
        Host.RunFrame();
        Assert.Equal(EngineRuntime.MaxFrameDelta, EngineRuntime.FrameDelta);
        Assert.Equal(10 + (3 / 60.0), EngineRuntime.TimeSinceStart, precision: 4);
    }

    [Fact]
    public void KeysPressedOnTheHeadlessBackendAreSeenFromTheNextFrame()
    {
        Backend.PressKey(Key.Space);
        Host.RunFrame();
        Assert.True(Keyboard.IsDown(Key.Space));
        Assert.True(Keyboard.WasPressed(Key.Space));

        // The key is still held, but WasPressed is true only in the frame that first saw it go
        // down.
        Host.RunFrame();
        Assert.True(Keyboard.IsDown(Key.Space));
        Assert.False(Keyboard.WasPressed(Key.Space));

        Backend.ReleaseKey(Key.Space);
        Host.RunFrame();
        Assert.False(Keyboard.IsDown(Key.Space));
    }

    [Fact]
    public void DrawCallsOfAFrameReachTheBackendInOrder()
    {
        // Two pixels of four bytes each make the eight bytes.
        var texture = Texture.FromPixels(2, 1, new byte[8]);
        var probe = new SceneObject("painter").AddBehaviour<Probe>();
        probe.OnFrameAction = _ =>
        {
            Canvas.DrawRectangle(1, 2, 3, 4, Color4.White);
            // The source x of 5 occurs nowhere else in this call, so finding it in the command
            // below shows that source and target were not mixed up.
            Canvas.DrawTextureRegion(texture, 5, 0, 2, 1, 0, 0, 20, 10, Color4.White);
            Canvas.DrawText("hi", 10, 20, 16, Color4.Black);
        };

        Host.RunFrame();

        Assert.Equal(
            [DrawCommandKind.Rectangle, DrawCommandKind.Texture, DrawCommandKind.Text],
            Backend.LastFrameCommands.Select(c => c.Kind));
        Assert.Equal(5, Backend.LastFrameCommands[1].Source.X);
        // The frame hands its commands over and empties the pending list; otherwise they would be
        // drawn again in the next frame.
        Assert.Empty(Canvas.PendingCommands);
        Assert.Equal((1280, 720), (Canvas.ViewWidth, Canvas.ViewHeight));
    }

    [Fact]
    public void ResetClearsTheProcessWideState()
    {
        // Leaves an object with a running routine, a target rate, a quit request and a frame count
        // behind, so that the checks after the reset have something to find.
        new SceneObject("left over").AddBehaviour<Probe>().RunRoutine(Journaled([]));
        EngineRuntime.TargetFrameRate = 30;
        EngineRuntime.RequestQuit(4);
        RunFrames(2);

        EngineHost.Reset();

        Assert.Empty(SceneObject.All);
        Assert.Equal(0, EngineRuntime.FrameCount);
        Assert.Equal(-1, EngineRuntime.TargetFrameRate);
        Assert.False(EngineRuntime.IsQuitRequested);
        Assert.Null(EngineHost.Current);
        // A host from before the reset cannot be used again; a new one has to be made.
        Assert.Throws<InvalidOperationException>(Host.RunFrame);
    }

    private static IEnumerator Journaled(List<string> journal)
    {
        // Endless on purpose: each null waits for a later frame, and the frame number is read
        // after the wait, so the entry names the frame that resumed the routine.
        while (true)
        {
            yield return null;
            journal.Add($"routine@{EngineRuntime.FrameCount}");
        }
    }
}
