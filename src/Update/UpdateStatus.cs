namespace Vellmark.Update;

/// <summary>What a check found.</summary>
public enum UpdateStatus
{
    /// <summary>The repository's content is not newer than the content in force.</summary>
    UpToDate,

    /// <summary>A newer content version is published; <see cref="UpdateClient.DownloadAsync"/> fetches it.</summary>
    Available,

    /// <summary>A newer version is published, but this device rejected it before: it is not fetched.</summary>
    Rejected,

    /// <summary>The published release is one a start would refuse (<see cref="UpdateCheckResult.Refusal"/> says why): it is not fetched.</summary>
    Refused,
}
