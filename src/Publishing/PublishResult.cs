namespace Vellmark.Publishing;

/// <summary>The versions one publication wrote.</summary>
public sealed record PublishResult(long RootVersion, long TargetsVersion, long SnapshotVersion, long TimestampVersion, int TargetCount)
{
    /// <summary>When the new timestamp expires: the release must be re-signed before then.</summary>
    public DateTimeOffset TimestampExpires { get; init; }
}
