using Vellmark.Publishing;

namespace Vellmark.ContentTool.Publishing;

/// <summary>What <see cref="ReleasePublisher.Publish"/> publishes and where.</summary>
/// <param name="ContentSet">The content set (the folder that holds <c>Android/</c>).</param>
/// <param name="KeysDirectory">The folder of the role keys, as <c>keygen</c> writes it.</param>
/// <param name="RepositoryRoot">The repository root; the set goes to <c>ROOT/&lt;platform&gt;/</c>.</param>
/// <param name="ExpiresDays">Days until the new targets metadata (and a delegated role's) expire.</param>
public sealed record PublishOptions(string ContentSet, string KeysDirectory, string RepositoryRoot, int ExpiresDays = PublishOptions.DefaultExpiresDays)
{
    /// <summary>The default lifetime of published metadata, in days.</summary>
    public const int DefaultExpiresDays = 30;

    /// <summary>The default lifetime of the snapshot, in days.</summary>
    public const int DefaultSnapshotExpiresDays = 7;

    /// <summary>The default lifetime of the timestamp, in hours.</summary>
    public const int DefaultTimestampExpiresHours = 24;

    /// <summary>Days until the new snapshot metadata expires.</summary>
    public int SnapshotExpiresDays { get; init; } = DefaultSnapshotExpiresDays;

    /// <summary>Hours until the new timestamp expires; <c>timestamp</c> renews it.</summary>
    public int TimestampExpiresHours { get; init; } = DefaultTimestampExpiresHours;

    /// <summary>Each role's lifetime, as the writer takes them.</summary>
    public MetadataLifetimes RoleLifetimes => Lifetimes(ExpiresDays, SnapshotExpiresDays, TimestampExpiresHours);

    /// <summary>The lifetimes for targets in days, snapshot in days and timestamp in hours.</summary>
    public static MetadataLifetimes Lifetimes(int targetsDays, int snapshotDays, int timestampHours) =>
        new(TimeSpan.FromDays(targetsDays), TimeSpan.FromDays(snapshotDays), TimeSpan.FromHours(timestampHours));

    /// <summary>Gives the passphrase of an encrypted key file; null refuses encrypted keys.</summary>
    public Func<string, string?>? Passphrase { get; init; }

    /// <summary>Receives what publishing notices on the way, such as a root private key beside the online keys.</summary>
    public Action<string>? Warn { get; init; }

    /// <summary>Publish through this delegated role (a channel) in place of the top-level targets; null for the top-level.</summary>
    public string? Delegate { get; init; }

    /// <summary>The target path patterns the delegated role is trusted for.</summary>
    public IReadOnlyList<string> DelegatePaths { get; init; } = [];

    /// <summary>The folder of the delegated role's keys (its <c>.pem</c> files).</summary>
    public string? DelegateKeysDirectory { get; init; }

    /// <summary>Publish, for each changed file, a delta against the same path in each of this many earlier releases; 0 for none.</summary>
    public int DeltasFrom { get; init; }
}
