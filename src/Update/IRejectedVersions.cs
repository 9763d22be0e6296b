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
