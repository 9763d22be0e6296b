namespace Vellmark.Update;

/// <summary>The outcome of <see cref="UpdateClient.CheckAsync"/>.</summary>
/// <param name="Status">Whether there is something to download.</param>
/// <param name="CurrentVersion">The content version in force.</param>
/// <param name="PublishedVersion">The content version the repository's signed targets hold.</param>
/// <param name="FilesToDownload">The manifest paths whose size or MD5 differ from the content in force.</param>
/// <param name="BytesToDownload">Their total length.</param>
public sealed record UpdateCheckResult(UpdateStatus Status, string CurrentVersion, string PublishedVersion, IReadOnlyList<string> FilesToDownload, long BytesToDownload)
{
    /// <summary>Why the published release is not fetched, when a start would refuse it; null otherwise.</summary>
    public ContentVerdict? Refusal { get; init; }
}
