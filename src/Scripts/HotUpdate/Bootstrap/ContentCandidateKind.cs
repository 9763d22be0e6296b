/// <summary>What a content set is to the device that judges it.</summary>
public enum ContentCandidateKind
{
    /// <summary>A release about to be fetched, staged or installed: it must move the device forward.</summary>
    NewRelease,

    /// <summary>The installed set that a start is about to run.</summary>
    Installed,
}
