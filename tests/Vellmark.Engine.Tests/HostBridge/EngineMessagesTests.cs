/*
 * Checks how a text message, addressed by object name and method name, reaches a behaviour's
 * public method. EngineMessages.Send can be called from other threads and only queues the message;
 * the next frame delivers it on the thread that runs the frame. The tests therefore send, run a
 * frame and then look at what Receiver recorded or what was logged. A message without a fitting
 * target ends as a warning and a throwing method as a logged exception, and the frame goes on
 * after a throwing one.
 */
using Vellmark.Engine.HostBridge;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Platform;
using Vellmark.Engine.Scenes;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests.HostBridge;

[Collection(EngineCollection.Name)]
public sealed class EngineMessagesTests : EngineTestBase
{
    [Fact]
    public void AMessageSentFromAnotherThreadArrivesNextFrameOnTheMainThread()
    {
        // Frame 1 passes before the receiver exists, so the delivery falls in frame 2, the 2L of
        // the expected entry.
        Host.RunFrame();
        var receiver = new SceneObject("(sdk)").AddBehaviour<Receiver>();
        var sender = new Thread(() => EngineMessages.Send("(sdk)", nameof(Receiver.OnText), "{\"ok\":true}"));
        sender.Start();
        sender.Join();
        // Still empty although the sender has finished: Send itself calls nothing.
        Assert.Empty(receiver.Received);

        Host.RunFrame();

        Assert.Equal([("OnText {\"ok\":true}", Environment.CurrentManagedThreadId, 2L)], receiver.Received);
    }

    [Fact]
    public void AMessageFromAThreadThatCarriesNoFlowOfTheEngineIsDeliveredNextFrame()
    {
        var receiver = new SceneObject("(sdk)").AddBehaviour<Receiver>();
        // Tells the test that the message is queued, so the frame does not run too early; a pool
        // thread cannot be joined for that.
        using var sent = new ManualResetEventSlim();

        // What a native callback thread sees: no execution context from the engine's side.
        ThreadPool.UnsafeQueueUserWorkItem(
            _ =>
            {
                // Unsafe queueing does not pass on the execution context, so a Send that found the
                // engine through an AsyncLocal would fail here.
                EngineMessages.Send("(sdk)", nameof(Receiver.OnText), "pool");
                sent.Set();
            },
            null);
        Assert.True(sent.Wait(TimeSpan.FromSeconds(30)));
        Host.RunFrame();

        Assert.Equal([("OnText pool", Environment.CurrentManagedThreadId, 1L)], receiver.Received);
    }

    [Fact]
    public void AMessageFromAThreadStartedBeforeTheHostIsDeliveredNextFrame()
    {
        using var hostMade = new ManualResetEventSlim();
        var sender = new Thread(() =>
        {
            hostMade.Wait();
            EngineMessages.Send("(sdk)", nameof(Receiver.OnText), "early thread");
        });
        // Start captures the execution context before the new host is made, so nothing the host
        // might put there can reach this thread. The event then holds the thread back until host
        // and receiver exist.
        sender.Start();

        using var later = new EngineHost(new HeadlessBackend(), new FakeClock());
        var receiver = new SceneObject("(sdk)").AddBehaviour<Receiver>();
        hostMade.Set();
        Assert.True(sender.Join(TimeSpan.FromSeconds(30)));
        later.RunFrame();

        Assert.Equal(["OnText early thread"], receiver.Received.Select(r => r.Text));
    }

    [Fact]
    public void AMethodWithoutParametersIsCalledWithoutTheText_AndOnlyTheFirstReceiverGetsIt()
    {
        var target = new SceneObject("(sdk)");
        // Has no method of either name, so the search must pass over it to the first Receiver.
        target.AddBehaviour<Other>();
        var first = target.AddBehaviour<Receiver>();
        var second = target.AddBehaviour<Receiver>();

        EngineMessages.Send("(sdk)", nameof(Receiver.OnBare), "ignored");
        // OnBoth exists with and without a parameter; the overload that takes the text is
        // preferred, as the entry with the text shows.
        EngineMessages.Send("(sdk)", nameof(Receiver.OnBoth), "text");
        Host.RunFrame();

        Assert.Equal(["OnBare", "OnBoth text"], first.Received.Select(r => r.Text));
        Assert.Empty(second.Received);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void AMessageSentWhileDeliveringWaitsForTheFollowingFrame()
    {
        var receiver = new SceneObject("(sdk)").AddBehaviour<Receiver>();
        // The handler sends again during frame 1; its message must arrive in frame 2 and not in
        // the delivery under way.
        receiver.Relay = true;

        EngineMessages.Send("(sdk)", nameof(Receiver.OnText), "first");
        Host.RunFrame();
        Host.RunFrame();

        Assert.Equal([("OnText first", 1L), ("OnText relayed", 2L)], receiver.Received.Select(r => (r.Text, r.Frame)));
    }

    /// <summary>
    /// Apart from the unknown object and the missing name, the cases name methods that exist but do
    /// not qualify: Hidden is internal, OnNumber takes an int, ToString is inherited from object
    /// and get_Received is a property accessor.
    /// </summary>
    [Theory]
    [InlineData("nobody", nameof(Receiver.OnText), "no live scene object has that name")]
    [InlineData("(sdk)", "Missing", "no behaviour of the object has a public method Missing(string) or Missing()")]
    [InlineData("(sdk)", "Hidden", "public method Hidden(string)")]
    [InlineData("(sdk)", nameof(Receiver.OnNumber), "public method OnNumber(string)")]
    [InlineData("(sdk)", "ToString", "public method ToString(string)")]
    [InlineData("(sdk)", "get_Received", "public method get_Received(string)")]
    public void UndeliverableMessagesAreWarnings(string objectName, string method, string warning)
    {
        new SceneObject("(sdk)").AddBehaviour<Receiver>();

        EngineMessages.Send(objectName, method, "x");
        Host.RunFrame();

        var entry = Assert.Single(Log.Entries);
        Assert.Equal(EngineLogLevel.Warning, entry.Level);
        Assert.Contains(warning, entry.Message);
    }

    [Fact]
    public void AFailingReceiverIsLoggedAndTheFrameGoesOn()
    {
        var receiver = new SceneObject("(sdk)").AddBehaviour<Receiver>();
        var probe = new SceneObject("probe").AddBehaviour<Probe>();

        // The failing message goes first, so the one after it and the probe's frame hook both show
        // that the exception stopped neither.
        EngineMessages.Send("(sdk)", nameof(Receiver.Fail), "why");
        EngineMessages.Send("(sdk)", nameof(Receiver.OnText), "after");
        Host.RunFrame();

        Assert.Equal("why", Assert.IsType<FormatException>(Assert.Single(Log.Exceptions)).Message);
        Assert.Equal(["OnText after"], receiver.Received.Select(r => r.Text));
        Assert.Equal(1, probe.Frames);
    }

    public sealed class Receiver : SceneBehaviour
    {
        public List<(string Text, int Thread, long Frame)> Received { get; } = [];

        public bool Relay { get; set; }

        public void OnText(string? text)
        {
            Received.Add(("OnText " + text, Environment.CurrentManagedThreadId, EngineRuntime.FrameCount));
            // The text is compared so that only the first message is relayed; otherwise each
            // relayed one would send another in every frame.
            if (Relay && text == "first")
            {
                EngineMessages.Send("(sdk)", nameof(OnText), "relayed");
            }
        }

        public void OnBare() => Received.Add(("OnBare", Environment.CurrentManagedThreadId, EngineRuntime.FrameCount));

        /// <summary>
        /// Thread and frame are recorded as 0 here, because the test that uses this method compares
        /// the text alone.
        /// </summary>
        public void OnBoth() => Received.Add(("OnBoth", 0, 0));

        public void OnBoth(string text) => Received.Add(("OnBoth " + text, 0, 0));

        public void OnNumber(int number) => Received.Add(("OnNumber " + number, 0, 0));

        public void Fail(string text) => throw new FormatException(text);

        /// <summary>
        /// Internal on purpose: a message that names it must end as a warning.
        /// </summary>
        internal void Hidden(string text) => Received.Add((text, 0, 0));
    }

    public sealed class Other : SceneBehaviour
    {
    }
}
