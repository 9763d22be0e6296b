/// <summary>
/// A bridge with no SDK behind it, for builds without one: no exit support and channel 0; every
/// other operation is not implemented.
/// </summary>
public sealed class SDKInterfaceDefault : ChannelSDKInterface
{
    /// <inheritdoc />
    public override void Login() => throw new NotImplementedException();

    /// <inheritdoc />
    public override bool Logout() => throw new NotImplementedException();

    /// <inheritdoc />
    public override void SubmitGameData(ChannelExtraGameData data) => throw new NotImplementedException();

    /// <inheritdoc />
    public override void exit() => throw new NotImplementedException();

    /// <inheritdoc />
    public override void Pay(ChannelPayParams data) => throw new NotImplementedException();

    /// <inheritdoc />
    public override bool IsSupportLogout() => throw new NotImplementedException();

    /// <inheritdoc />
    public override bool IsSupportExit() => false;

    /// <inheritdoc />
    public override void callSpecialFunc(string json) => throw new NotImplementedException();

    /// <inheritdoc />
    public override int GetCurrentChannelID() => 0;
}
