/*
 * Drives the bridge against LocalChannelActivity, a working host inside the process, so that a
 * request and its answer are tested as one round trip. The constructor registers that activity,
 * subscribes to the singleton and calls Init, because answers return through the callback object.
 * Answers come after the call has returned, so tests run frames until a handler has recorded one.
 */
using System.Text.Json;
using Vellmark.Engine;
using Vellmark.LocalChannelSDK;

namespace Vellmark.ChannelSDK.Tests;

[Collection(ChannelCollection.Name)]
public sealed class LocalChannelSdkTests : ChannelTestBase
{
    private readonly LocalChannelActivity _sdk;
    /// <summary>
    /// Texts in order of arrival; the tests pick them by index.
    /// </summary>
    private readonly List<string> _results = [];
    private readonly ChannelSDKInterface _bridge;

    public LocalChannelSdkTests()
    {
        // After the base class registered its recording activity, which this replaces.
        _sdk = LocalChannelSdk.Register(new LocalChannelActivity { PlayerName = "Ann", AnswerDelay = TimeSpan.Zero });
        // Read only after an activity is registered, since creating the singleton fails without
        // one.
        _bridge = ChannelSDKInterface.Instance;
        _bridge.onResult += text => _results.Add(text!);
        _bridge.Init();
    }

    [Fact]
    public void ALoginAnswersWithTheLocalPlayerLater_AndALogoutFollows()
    {
        ChannelLoginResult? login = null;
        var loggedOut = false;
        _bridge.OnLoginSuc += data => login = data;
        _bridge.OnLogout += () => loggedOut = true;

        _bridge.Login();
        // Even with a zero delay the answer is not awaited by Login, so frames have to run before
        // the handler's value can be checked.
        RunFramesUntil(() => login is not null);

        Assert.True(login!.isSuc);
        Assert.Equal("Ann", login.username);
        Assert.Equal("Ann", login.sdkUsername);
        Assert.StartsWith("local-", login.userID);
        Assert.Equal(32, login.token!.Length);
        Assert.True(_sdk.IsLoggedIn);

        Assert.True(_bridge.Logout());
        RunFramesUntil(() => loggedOut);
        Assert.False(_sdk.IsLoggedIn);
    }

    [Fact]
    public void APaymentIsConfirmedWithItsOrder_AndARequestWithoutOrderIsRefused()
    {
        _bridge.Pay(new ChannelPayParams { orderID = "o-7", productId = "gems", price = 600, buyNum = 2 });
        RunFramesUntil(() => _results.Count == 1);

        using (var confirmed = JsonDocument.Parse(_results[0]))
        {
            Assert.Equal("pay", confirmed.RootElement.GetProperty("type").GetString());
            Assert.True(confirmed.RootElement.GetProperty("isSuc").GetBoolean());
            Assert.Equal("o-7", confirmed.RootElement.GetProperty("orderID").GetString());
        }

        // An accepted payment is answered twice: as a result text, which the game can handle, and
        // as OnPaySuc, which shows only in the log.
        Assert.Contains("Callback->OnPaySuc", Errors);

        _bridge.Pay(new ChannelPayParams());
        RunFramesUntil(() => _results.Count == 2);

        using var refused = JsonDocument.Parse(_results[1]);
        Assert.False(refused.RootElement.GetProperty("isSuc").GetBoolean());
        // The refused request is recorded as well, so the count is two, while OnPaySuc still
        // appears once: a refusal sends only the result text.
        Assert.Equal(2, _sdk.PaymentRequests.Count);
        Assert.Single(Errors, e => e == "Callback->OnPaySuc");
    }

    [Fact]
    public void RoleDataIsRecorded_SpecialCallsEcho_AndQueriesAnswer()
    {
        _bridge.SubmitGameData(new ChannelExtraGameData { dataType = ChannelExtraGameData.TYPE_ENTER_GAME, roleName = "Ann" });
        _bridge.callSpecialFunc("""{"fn":"rate"}""");
        Host.RunFrame();

        Assert.Contains("\"roleName\":\"Ann\"", Assert.Single(_sdk.SubmittedRoleData));
        // The role data is answered through onResult too, and first, which puts the echo of the
        // special call at index 1.
        Assert.Contains("\"type\":\"submitExtraData\"", _results[0]);
        Assert.Equal("""{"fn":"rate"}""", _results[1]);
        Assert.True(_bridge.IsSupportExit());
        // The recording activity answers 27, so a 1 also shows that the local one has replaced it.
        Assert.Equal(1, _bridge.GetCurrentChannelID());
    }

    [Fact]
    public void ExitQuitsTheGame()
    {
        _bridge.exit();
        // The call itself must not request the quit; that happens once frames run.
        Assert.False(EngineRuntime.IsQuitRequested);

        Assert.Equal(0, Host.Run(maxFrames: 5));
        // One frame out of the five allowed: if the exit were ignored, Run would use them all.
        Assert.Equal(1, Host.FramesRun);
    }
}
