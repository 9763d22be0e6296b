/*
 * Follows the scene object through which host messages come back to the game. The first tests
 * cover its life: InitCallback creates it, finds it again by name and replaces it once destroyed.
 * The last sends messages to it by name and checks which bridge events they raise. The callback
 * writes a trace line at error level for each call, so Errors serves here as a call record.
 */
using Vellmark.Engine.HostBridge;
using Vellmark.Engine.Scenes;

namespace Vellmark.ChannelSDK.Tests;

[Collection(ChannelCollection.Name)]
public sealed class CallbackObjectTests : ChannelTestBase
{
    /// <summary>
    /// Must equal the name the SDK gives its object, since both the lookups and the sent messages
    /// go by it.
    /// </summary>
    private const string ObjectName = "(channelsdk_callback)";

    [Fact]
    public void InitCreatesOneKeptCallbackObjectAndASecondCallReturnsTheSameComponent()
    {
        ChannelSDKInterface.Instance.Init();
        var first = SceneObject.FindByName(ObjectName);

        var again = ChannelSDKCallback.InitCallback();

        Assert.NotNull(first);
        Assert.True(first.IsKeptAcrossSceneLoads);
        Assert.Same(first.FindBehaviour<ChannelSDKCallback>(), again);
        Assert.Single(SceneObject.All, o => o.Name == ObjectName);
        Assert.Single(first.Behaviours);
        // The second call is traced too, although it only returns the existing component.
        Assert.Equal(["Callback->InitCallback", "Callback->InitCallback"], Errors);
    }

    [Fact]
    public void AnObjectOfThatNameIsReused_WithoutAddingAComponentItLacks()
    {
        var existing = new SceneObject(ObjectName);

        // The name alone decides: an object without the component yields null, and nothing is
        // added to it.
        Assert.Null(ChannelSDKCallback.InitCallback());
        Assert.Empty(existing.Behaviours);

        var callback = existing.AddBehaviour<ChannelSDKCallback>();
        Assert.Same(callback, ChannelSDKCallback.InitCallback());
    }

    [Fact]
    public void ADestroyedCallbackObjectIsCreatedAgain()
    {
        var first = ChannelSDKCallback.InitCallback()!;
        first.Owner.Destroy();

        var second = ChannelSDKCallback.InitCallback()!;

        Assert.NotSame(first, second);
        Assert.False(second.Owner.IsDestroyed);
    }

    [Fact]
    public void HostMessagesRaiseTheSlots_AndAPaymentNoticeRaisesNothing()
    {
        var events = new List<string>();
        var bridge = ChannelSDKInterface.Instance;
        bridge.OnLogout += () => events.Add("logout");
        bridge.onResult += text => events.Add("result " + text);
        bridge.OnLoginSuc += data => events.Add("login " + data.username);
        bridge.Init();

        EngineMessages.Send(ObjectName, "OnPaySuc", """{"orderID":"o-1","username":"x"}""");
        EngineMessages.Send(ObjectName, "onResult", """{"any": "thing" }""");
        EngineMessages.Send(ObjectName, "OnLogout", string.Empty);
        EngineMessages.Send(ObjectName, "OnLoginSuc", """{"isSuc":true,"username":"Ann"}""");
        Host.RunFrame();

        // The result text keeps its uneven spacing, so it is handed on without being parsed and
        // rewritten. The payment notice came first but appears only in the trace below.
        Assert.Equal(["result {\"any\": \"thing\" }", "logout", "login Ann"], events);
        Assert.Equal(
            ["Callback->InitCallback", "Callback->OnPaySuc", "Callback->onResult", "Callback->OnLogout", "Callback->OnLoginSuc"],
            Errors);
    }
}
