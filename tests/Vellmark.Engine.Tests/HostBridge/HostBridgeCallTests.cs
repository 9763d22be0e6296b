using Vellmark.Engine.HostBridge;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests.HostBridge;

[Collection(EngineCollection.Name)]
public sealed class HostBridgeCallTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance keeps one test's registration from colliding with
    /// another's.
    /// </summary>
    private readonly string _className = "test.host." + Guid.NewGuid().ToString("N");
    private readonly Activity _activity = new();

    public HostBridgeCallTests()
    {
        HostRegistry.RegisterClass(_className, new Dictionary<string, object> { ["activity"] = _activity });
    }

    public void Dispose() => HostRegistry.UnregisterClass(_className);

    [Fact]
    public void MethodsAreCalledByNameWithTextArgumentsAndTheirResults()
    {
        using var hostClass = HostClass.Open(_className);
        var activity = hostClass.GetStaticObject("activity");

        // The null counts as a second text argument and arrives as null, which submit records as
        // "<null>".
        activity.Call("submit", "{\"a\":1}", null);
        activity.Call("ping");

        Assert.Equal(["submit {\"a\":1} <null>", "ping"], _activity.Calls);
        Assert.True(activity.Call<bool>("isReady"));
        Assert.Equal(7, activity.Call<int>("channel"));
    }

    [Fact]
    public void AnUnknownClassOrFieldIsABridgeFailure()
    {
        Assert.Contains("no.such.Class", Assert.Throws<HostBridgeException>(() => HostClass.Open("no.such.Class")).Message);

        using var hostClass = HostClass.Open(_className);
        Assert.Contains("'missing'", Assert.Throws<HostBridgeException>(() => hostClass.GetStaticObject("missing")).Message);
    }

    [Fact]
    public void AClosedClassHandleRefusesReads()
    {
        var hostClass = HostClass.Open(_className);
        var activity = hostClass.GetStaticObject("activity");
        // Closing the class handle ends further field reads, but an object already fetched from it
        // stays callable, as the ping below shows.
        hostClass.Dispose();

        Assert.Throws<ObjectDisposedException>(() => hostClass.GetStaticObject("activity"));
        activity.Call("ping");
        Assert.Equal(["ping"], _activity.Calls);
    }

    /// <summary>
    /// A method must match by name, by number of text arguments and by result. "1" is not converted
    /// for takesNumber(Int32), and the bool of isReady is not silently dropped by a void call. The
    /// inherited ToString, the accessor get_Calls and the static Helper are public, yet are
    /// reported as if they did not exist. Argument positions in messages count from one, so the 42
    /// is "Argument 2".
    /// </summary>
    [Theory]
    [InlineData("missing", new object[0], "no public method named 'missing'")]
    [InlineData("ping", new object[] { "extra" }, "does not take 1 text argument(s) with a void result")]
    [InlineData("submit", new object[] { "only one" }, "does not take 1 text argument(s)")]
    [InlineData("submit", new object[] { "a", 42 }, "Argument 2")]
    [InlineData("takesNumber", new object[] { "1" }, "void takesNumber(Int32)")]
    [InlineData("isReady", new object[0], "with a void result")]
    [InlineData("ToString", new object[0], "no public method named 'ToString'")]
    [InlineData("get_Calls", new object[0], "no public method named 'get_Calls'")]
    [InlineData("Helper", new object[0], "no public method named 'Helper'")]
    public void CallsThatMatchNoMethodAreBridgeFailures(string method, object[] args, string message)
    {
        using var hostClass = HostClass.Open(_className);
        var activity = hostClass.GetStaticObject("activity");

        var failure = Assert.Throws<HostBridgeException>(() => activity.Call(method, args));

        Assert.Contains(message, failure.Message);
        // ping, submit and takesNumber all record their call on entry, so an empty list shows the
        // refusal came before anything was invoked.
        Assert.Empty(_activity.Calls);
    }

    [Fact]
    public void AResultOfAnotherKindIsNotFoundAndUnsupportedKindsAreRefused()
    {
        using var hostClass = HostClass.Open(_className);
        var activity = hostClass.GetStaticObject("activity");

        // A wrong result type counts as no match: isReady gives a bool, not an int, and ping gives
        // nothing. The string case differs, because name() does return a string; there the
        // requested kind itself is refused, hence the other exception type.
        Assert.Throws<HostBridgeException>(() => activity.Call<int>("isReady"));
        Assert.Throws<HostBridgeException>(() => activity.Call<bool>("ping"));
        Assert.Throws<NotSupportedException>(() => activity.Call<string>("name"));
    }

    [Fact]
    public void AFailingHostMethodIsABridgeFailureWithTheCause()
    {
        using var hostClass = HostClass.Open(_className);
        var activity = hostClass.GetStaticObject("activity");

        var failure = Assert.Throws<HostBridgeException>(() => activity.Call("fail", "boom"));

        // The inner exception is the very one the host method threw, not a reflection wrapper
        // around it.
        Assert.Equal("boom", Assert.IsType<InvalidOperationException>(failure.InnerException).Message);
    }

    [Fact]
    public void RegistrationRefusesNamelessClassesAndEmptyFields()
    {
        Assert.Equal("className", Assert.Throws<ArgumentException>(() => HostRegistry.RegisterClass("", new Dictionary<string, object>())).ParamName);
        Assert.Equal("staticFields", Assert.Throws<ArgumentException>(
            () => HostRegistry.RegisterClass("x", new Dictionary<string, object> { ["f"] = null! })).ParamName);
        // The registration of "x" failed on its null field, so it must not have left a
        // half-registered class behind.
        Assert.Throws<HostBridgeException>(() => HostClass.Open("x"));
    }

    /// <summary>
    /// The class is private, yet the bridge can still call its public instance methods.
    /// </summary>
    private sealed class Activity
    {
        public List<string> Calls { get; } = [];

        public void submit(string json, string? extra) => Calls.Add($"submit {json} {extra ?? "<null>"}");

        public void ping() => Calls.Add("ping");

        public bool isReady() => true;

        public int channel() => 7;

        public string name() => "activity";

        public void takesNumber(int value) => Calls.Add("number " + value);

        public void fail(string message) => throw new InvalidOperationException(message);

        public static void Helper()
        {
        }
    }
}
