namespace Vellmark.Update;

/// <summary>
/// Content versions that this device must never fetch again (a version that failed its trial
/// start, for example). The update client asks before it downloads anything.
/// </summary>
public interface IRejectedVersions
{
    /// <summary>Whether <paramref name="version"/> was rejected on this device.</summary>
    bool IsRejected(string version);
}

/// <summary>No version is rejected: what a client without rejection records uses.</summary>
public sealed class NoRejectedVersions : IRejectedVersions
{
    /// <summary>The one instance.</summary>
    public static NoRejectedVersions Instance { get; } = new();

    /// <inheritdoc />
    public bool IsRejected(string version) => false;
}
