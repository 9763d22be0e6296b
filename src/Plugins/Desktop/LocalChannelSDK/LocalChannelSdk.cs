using Vellmark.Engine.HostBridge;

namespace Vellmark.LocalChannelSDK;

/// <summary>Installs the local channel SDK as the host's game activity.</summary>
public static class LocalChannelSdk
{
    /// <summary>
    /// Registers <paramref name="activity"/> (a new one with the default settings when null) as the
    /// host's game activity, replacing any earlier one, and returns it. Call it before the game
    /// first reaches the channel SDK. Any thread.
    /// </summary>
    public static LocalChannelActivity Register(LocalChannelActivity? activity = null)
    {
        activity ??= new LocalChannelActivity();
        HostRegistry.RegisterClass(
            HostNames.GameActivityHostClass,
            new Dictionary<string, object> { [HostNames.HostActivityField] = activity });
        return activity;
    }
}
