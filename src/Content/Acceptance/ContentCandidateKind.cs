/// <summary>What a content set is to the device that judges it.</summary>
public enum ContentCandidateKind
{
    /// <summary>A release about to be fetched, staged or installed: it must move the device forward.</summary>
    NewRelease,

    /// <summary>The installed set that a start is about to run.</summary>
    Installed,

    /// <summary>
    /// The last good set a start switches back to: it was accepted and confirmed before, so the
    /// floor does not hold it back (falling back is the device's own choice, never a rollback a
    /// release asks for).
    /// </summary>
    LastGood,
}
