namespace Vellmark.Engine.HostBridge;

/// <summary>
/// Names that the host and the game agree on: the host class that hands out the running game
/// activity, and its field. The host registers its activity under them; bridges to the host's
/// SDKs open them.
/// </summary>
public static class HostNames
{
    /// <summary>The host class that holds the running game activity.</summary>
    public const string GameActivityHostClass = "vellmark.host.GameActivityHost";

    /// <summary>The static field of <see cref="GameActivityHostClass"/> that holds the running game activity.</summary>
    public const string HostActivityField = "hostActivity";
}
