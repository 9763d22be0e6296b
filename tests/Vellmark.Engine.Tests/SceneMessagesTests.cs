/*
 * Checks messages posted to a scene object by its name and a method name, as a callback from
 * outside the engine would do. `Post` only queues; the next `Host.RunFrame` looks up the object
 * and calls the method on the thread running the frame. `Receiver` records text, thread and frame
 * of each delivery, while failed deliveries show up in the log.
 */
using Vellmark.Engine.Logging;
using Vellmark.Engine.Scenes;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests;

public sealed class SceneMessagesTests : EngineTestBase
{
    [Fact]
    public void AMessageFromAnotherThreadReachesTheNamedObjectOnTheMainThreadNextFrame()
    {
        var receiver = new SceneObject("(callback)").AddBehaviour<Receiver>();
        var poster = new Thread(() => SceneMessages.Post("(callback)", nameof(Receiver.OnResult), "{\"ok\":true}"));
        poster.Start();
        // Once the thread has ended the message is surely posted, so the empty list below proves
        // that it was not delivered directly.
        poster.Join();
        Assert.Empty(receiver.Received);

        Host.RunFrame();

        Assert.Equal([("{\"ok\":true}", Environment.CurrentManagedThreadId, 1L)], receiver.Received);
    }

    /// <summary>
    /// The first case has no such object. In the others the object exists, but the method is
    /// absent, internal, or public without a string parameter.
    /// </summary>
    [Theory]
    [InlineData("nobody", nameof(Receiver.OnResult), "no live scene object is named 'nobody'")]
    [InlineData("(callback)", "Missing", "has no behaviour with a public method Missing(string)")]
    [InlineData("(callback)", "Hidden", "has no behaviour with a public method Hidden(string)")]
    [InlineData("(callback)", "ToString", "has no behaviour with a public method ToString(string)")]
    public void UndeliverableMessagesAreWarnings(string objectName, string method, string warning)
    {
        new SceneObject("(callback)").AddBehaviour<Receiver>();

        SceneMessages.Post(objectName, method, "x");
        Host.RunFrame();

        var entry = Assert.Single(Log.Entries);
        Assert.Equal(EngineLogLevel.Warning, entry.Level);
        Assert.Contains(warning, entry.Message);
    }

    [Fact]
    public void AFailingReceiverIsLoggedWithItsOwnFailure()
    {
        new SceneObject("(callback)").AddBehaviour<Receiver>();

        SceneMessages.Post("(callback)", nameof(Receiver.Fail), "why");
        Host.RunFrame();

        // The method is found by name, yet the log holds the exception it threw and not a wrapper
        // around it.
        Assert.Equal("why", Assert.IsType<FormatException>(Assert.Single(Log.Exceptions)).Message);
    }

    public sealed class Receiver : SceneBehaviour
    {
        public List<(string? Text, int Thread, long Frame)> Received { get; } = [];

        public void OnResult(string? text) => Received.Add((text, Environment.CurrentManagedThreadId, EngineRuntime.FrameCount));

        public void Fail(string text) => throw new FormatException(text);

        internal void Hidden(string text) => Received.Add((text, 0, 0));
    }
}
