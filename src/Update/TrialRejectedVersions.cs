namespace Vellmark.Update;

/// <summary>
/// The versions that failed their trial start on this device, as the start-up layer records them
/// (<see cref="HotUpdateRejectedVersions"/>, in the state folder of the engine's data folder).
/// What a client in a game uses by default.
/// </summary>
public sealed class TrialRejectedVersions : IRejectedVersions
{
    /// <summary>The one instance.</summary>
    public static TrialRejectedVersions Instance { get; } = new();

    /// <inheritdoc />
    public bool IsRejected(string version) => HotUpdateRejectedVersions.IsRejected(version);
}
