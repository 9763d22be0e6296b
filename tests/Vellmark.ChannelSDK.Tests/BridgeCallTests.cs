/*
 * Checks how SDKInterfaceAndroid turns bridge calls into calls on the host activity, and what the
 * caller gets when those fail. The activities are plain C# objects whose methods are found by
 * name; the base class registers a recording one, and a test can replace it through
 * RegisterActivity. The nested activities each fail in their own way: by throwing, by lacking the
 * method or by having the wrong signature. Other tests cover when the singleton can be created and
 * how the default bridge answers.
 */
using Vellmark.Engine.HostBridge;

namespace Vellmark.ChannelSDK.Tests;

[Collection(ChannelCollection.Name)]
public sealed class BridgeCallTests : ChannelTestBase
{
    [Fact]
    public void EachOperationCallsItsHostMethod()
    {
        var bridge = new SDKInterfaceAndroid();

        bridge.Login();
        bridge.exit();
        // The raw string holds a backslash and a "t", not a tab. The expected call below has the
        // same two characters, so the text must reach the host unchanged.
        bridge.callSpecialFunc("""{"fn":"share","text":"a\tb"}""");
        var exitSupported = bridge.IsSupportExit();
        var channel = bridge.GetCurrentChannelID();

        Assert.True(exitSupported);
        Assert.Equal(27, channel);
        Assert.Equal(
            ["login", "exit", "callSpecialFunc {\"fn\":\"share\",\"text\":\"a\\tb\"}", "isSupportExit", "getCurrChannel"],
            Activity.Calls);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Logout returns the host's support answer, and the host's logout is reached only when that
    /// answer is true.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "isSupportLogout" })]
    [InlineData(true, new[] { "isSupportLogout", "logout" })]
    public void LogoutAsksForSupportFirst(bool supported, string[] calls)
    {
        Activity.SupportsLogout = supported;

        Assert.Equal(supported, new SDKInterfaceAndroid().Logout());
        Assert.Equal(calls, Activity.Calls);
    }

    /// <summary>
    /// The recording activity would refuse, yet logout is called and isSupportLogout is missing
    /// from the calls: Logout decides through the overridable IsSupportLogout, not by asking the
    /// host directly.
    /// </summary>
    [Fact]
    public void LogoutHonoursAnOverriddenSupportQuery()
    {
        Activity.SupportsLogout = false;

        Assert.True(new AlwaysLogsOut().Logout());
        Assert.Equal(["logout"], Activity.Calls);
    }

    /// <summary>
    /// No host failure may escape to the game: void calls just return, and queries fall back to
    /// false or 0. The second value is the part of the first logged error that tells the three
    /// kinds of failure apart.
    /// </summary>
    [Theory]
    [InlineData(typeof(FailingActivity), "FailingActivity.login failed: host down")]
    [InlineData(typeof(EmptyActivity), "has no public method named 'login'")]
    [InlineData(typeof(MistypedActivity), "does not take 0 text argument(s) with a void result")]
    public void FailingHostCallsAreLoggedAndQueriesAnswerFalseOrZero(Type activityType, string loginError)
    {
        RegisterActivity(Activator.CreateInstance(activityType)!);
        var bridge = new SDKInterfaceAndroid();

        bridge.Login();
        bridge.SubmitGameData(new ChannelExtraGameData());
        bridge.Pay(new ChannelPayParams());
        bridge.exit();
        bridge.callSpecialFunc("{}");
        Assert.False(bridge.Logout());
        Assert.False(bridge.IsSupportExit());
        Assert.Equal(0, bridge.GetCurrentChannelID());

        var errors = Errors;
        // Eight calls leave one error each. Logout is the sixth, at index 5: its support query
        // fails, counts as false and ends the call, since going on to the host's logout would log
        // a ninth error.
        Assert.Equal(8, errors.Count);
        Assert.All(errors, e => Assert.StartsWith(typeof(HostBridgeException).FullName + ": ", e));
        Assert.Contains(loginError, errors[0]);
        Assert.Contains("isSupportLogout", errors[5]);
    }

    [Fact]
    public void TheSingletonIsCreatedOnceTheHostActivityCanBeReached()
    {
        // The base constructor has already registered an activity, so it is removed first.
        // Creation then fails twice, once without the host class and once with a class that lacks
        // the activity field. Neither failure is remembered, as the later registration is enough
        // for Instance to succeed.
        HostRegistry.UnregisterClass(HostNames.GameActivityHostClass);
        Assert.Throws<HostBridgeException>(() => ChannelSDKInterface.Instance);
        HostRegistry.RegisterClass(HostNames.GameActivityHostClass, new Dictionary<string, object> { ["elsewhere"] = Activity });
        Assert.Throws<HostBridgeException>(() => ChannelSDKInterface.Instance);

        RegisterActivity(Activity);
        var bridge = ChannelSDKInterface.Instance;

        Assert.IsType<SDKInterfaceAndroid>(bridge);
        Assert.Same(bridge, ChannelSDKInterface.Instance);
    }

    [Fact]
    public void TheDefaultBridgeHasNoSdkBehindIt()
    {
        var bridge = new SDKInterfaceDefault();
        Action[] notImplemented =
        [
            bridge.Login,
            () => bridge.Logout(),
            () => bridge.SubmitGameData(new ChannelExtraGameData()),
            bridge.exit,
            () => bridge.Pay(new ChannelPayParams()),
            () => bridge.IsSupportLogout(),
            () => bridge.callSpecialFunc("{}"),
        ];

        // Comparing with a fresh exception's message requires the default text, whatever language
        // the runtime uses for it.
        Assert.All(notImplemented, call => Assert.Equal(new NotImplementedException().Message, Assert.Throws<NotImplementedException>(call).Message));
        // These two queries answer instead of throwing, with the same values the Android bridge
        // falls back to on failure.
        Assert.False(bridge.IsSupportExit());
        Assert.Equal(0, bridge.GetCurrentChannelID());
    }

    private sealed class AlwaysLogsOut : SDKInterfaceAndroid
    {
        public override bool IsSupportLogout() => true;
    }

    /// <summary>
    /// Names and signatures are the ones the bridge looks for, so each call gets through and fails
    /// inside the host method.
    /// </summary>
    public sealed class FailingActivity
    {
        public void login() => throw new InvalidOperationException("host down");

        public void logout() => throw new InvalidOperationException("host down");

        public void submitExtraData(string json) => throw new InvalidOperationException("host down " + json);

        public void exit() => throw new InvalidOperationException("host down");

        public void pay(string json) => throw new InvalidOperationException("host down " + json);

        public void callSpecialFunc(string json) => throw new InvalidOperationException("host down " + json);

        public bool isSupportLogout() => throw new InvalidOperationException("host down");

        public bool isSupportExit() => throw new InvalidOperationException("host down");

        public int getCurrChannel() => throw new InvalidOperationException("host down");
    }

    /// <summary>
    /// With no methods declared, the lookup by name is what fails.
    /// </summary>
    public sealed class EmptyActivity
    {
    }

    /// <summary>
    /// Each method has a name the bridge looks for but the wrong parameters or result, such as a
    /// login that returns an int. A match on the name alone would let these calls through.
    /// </summary>
    public sealed class MistypedActivity
    {
        public int login() => 1;

        public void submitExtraData(int json) => GC.KeepAlive(json);

        public void pay(string json, string extra) => GC.KeepAlive(json + extra);

        public bool exit() => true;

        public void callSpecialFunc() => GC.KeepAlive(this);

        public int isSupportLogout() => 1;

        public string isSupportExit() => "yes";

        /// <summary>
        /// If a long were accepted as the int result, the channel would come out as 3 instead of
        /// the expected 0.
        /// </summary>
        public long getCurrChannel() => 3;
    }
}
