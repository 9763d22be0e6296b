using Vellmark.Engine.Graphics;
using Vellmark.Engine.HostBridge;
using Vellmark.Engine.Scenes;
using Vellmark.Utility;

namespace SampleGame.Services;

/// <summary>
/// Signs the player in through the channel SDK when the scene starts and shows who is signed in.
/// Without a channel SDK on the host the game plays offline.
/// </summary>
public sealed class ChannelLogin : SceneBehaviour
{
    private ChannelSDKInterface? _channel;

    /// <summary>The sign-in state as the game shows it.</summary>
    public string Status { get; private set; } = "Channel: not signed in";

    /// <summary>The signed-in player's name; null until the SDK answers.</summary>
    public string? PlayerName { get; private set; }

    /// <inheritdoc />
    protected override void OnStart()
    {
        try
        {
            _channel = ChannelSDKInterface.Instance;
        }
        catch (HostBridgeException ex)
        {
            Status = "Channel: offline";
            VmkDebug.Warning(VmkDebug.Category.GameNetworking, "Channel SDK not reachable, playing offline: " + ex.Message);
            return;
        }

        _channel.OnLoginSuc += OnLoggedIn;
        _channel.OnLogout += OnLoggedOut;
        _channel.Init();
        Status = "Channel: signing in...";
        VmkDebug.Trace(VmkDebug.Category.GameNetworking, "Channel login requested");
        _channel.Login();
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (_channel is not null)
        {
            _channel.OnLoginSuc -= OnLoggedIn;
            _channel.OnLogout -= OnLoggedOut;
        }
    }

    private void OnLoggedIn(ChannelLoginResult result)
    {
        if (!result.isSuc)
        {
            Status = "Channel: sign-in failed";
            VmkDebug.Warning(VmkDebug.Category.GameNetworking, "Channel login failed");
            return;
        }

        PlayerName = string.IsNullOrWhiteSpace(result.username) ? result.userID ?? "player" : result.username;
        Status = "Player " + PlayerName;
        VmkDebug.Trace(VmkDebug.Category.GameNetworking, "Signed in as " + PlayerName);
    }

    private void OnLoggedOut()
    {
        PlayerName = null;
        Status = "Channel: signed out";
        VmkDebug.Trace(VmkDebug.Category.GameNetworking, "Signed out");
    }
}
