using Vellmark.Engine.HostBridge;
using Vellmark.Engine.Logging;

/// <summary>
/// The bridge over the host: every operation calls a method of the host's game activity by name.
/// A call that fails is written to the engine's error log and the operation returns normally;
/// queries then answer false or 0.
/// </summary>
public class SDKInterfaceAndroid : ChannelSDKInterface
{
    private readonly HostObject jo;

    /// <summary>Reaches the host's game activity.</summary>
    /// <exception cref="HostBridgeException">The host class or its activity field is missing.</exception>
    public SDKInterfaceAndroid()
    {
        using var host = HostClass.Open(HostNames.GameActivityHostClass);
        jo = host.GetStaticObject(HostNames.HostActivityField);
    }

    /// <inheritdoc />
    public override void Login() => SDKCall("login");

    /// <inheritdoc />
    public override bool Logout()
    {
        var supported = IsSupportLogout();
        if (supported)
        {
            SDKCall("logout");
        }

        return supported;
    }

    /// <inheritdoc />
    public override void SubmitGameData(ChannelExtraGameData data) => SDKCall("submitExtraData", encodeGameData(data));

    /// <inheritdoc />
    public override void exit() => SDKCall("exit");

    /// <inheritdoc />
    public override void Pay(ChannelPayParams data) => SDKCall("pay", encodePayParams(data));

    /// <inheritdoc />
    public override void callSpecialFunc(string json) => SDKCall("callSpecialFunc", json);

    /// <inheritdoc />
    public override bool IsSupportLogout() => SDKCall<bool>("isSupportLogout");

    /// <inheritdoc />
    public override bool IsSupportExit() => SDKCall<bool>("isSupportExit");

    /// <inheritdoc />
    public override int GetCurrentChannelID() => SDKCall<int>("getCurrChannel");

    private static string encodeGameData(ChannelExtraGameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new ChannelJsonWriter()
            .Add("dataType", data.dataType)
            .Add("roleID", data.roleID)
            .Add("roleName", data.roleName)
            .Add("roleLevel", data.roleLevel)
            .Add("serverID", data.serverID)
            .Add("serverName", data.serverName)
            .Add("moneyNum", data.moneyNum)
            .Add("roleCreateTime", data.roleCreateTime)
            .Add("roleLevelUpTime", data.roleLevelUpTime)
            .ToString();
    }

    private static string encodePayParams(ChannelPayParams data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new ChannelJsonWriter()
            .Add("orderID", data.orderID)
            .Add("productId", data.productId)
            .Add("productName", data.productName)
            .Add("productDesc", data.productDesc)
            .Add("price", data.price)
            .Add("buyNum", data.buyNum)
            .Add("coinNum", data.coinNum)
            .Add("serverId", data.serverId)
            .Add("serverName", data.serverName)
            .Add("roleId", data.roleId)
            .Add("roleName", data.roleName)
            .Add("roleLevel", data.roleLevel)
            .Add("payNotifyUrl", data.payNotifyUrl)
            .Add("vip", data.vip)
            .Add("extension", data.extension)
            .ToString();
    }

    // A failed call is written to the error log in its full text form (which names the method) and
    // goes no further: the game goes on without the SDK's answer.
    private void SDKCall(string method, params object?[] param)
    {
        try
        {
            jo.Call(method, param);
        }
        catch (Exception ex)
        {
            EngineLog.Error(ex.ToString());
        }
    }

    private T SDKCall<T>(string method, params object?[] param)
        where T : struct
    {
        try
        {
            return jo.Call<T>(method, param);
        }
        catch (Exception ex)
        {
            EngineLog.Error(ex.ToString());
            return default;
        }
    }
}
