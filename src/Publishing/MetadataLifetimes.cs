namespace Vellmark.Publishing;

/// <summary>
/// How long each role's new metadata stays valid. The timestamp lives shortest: a replayed old
/// repository holds a client back only until its timestamp expires, so it is re-signed on a
/// schedule; snapshot lives longer, targets (and delegated roles) longest.
/// </summary>
/// <param name="Targets">Lifetime of the targets metadata and of delegated roles' metadata.</param>
/// <param name="Snapshot">Lifetime of the snapshot metadata.</param>
/// <param name="Timestamp">Lifetime of the timestamp metadata.</param>
public sealed record MetadataLifetimes(TimeSpan Targets, TimeSpan Snapshot, TimeSpan Timestamp)
{
    /// <summary>The default lifetime of the timestamp: one day.</summary>
    public static readonly TimeSpan DefaultTimestamp = TimeSpan.FromDays(1);

    /// <summary>The default lifetime of the snapshot: seven days.</summary>
    public static readonly TimeSpan DefaultSnapshot = TimeSpan.FromDays(7);

    /// <summary>The same lifetime for every role.</summary>
    public static MetadataLifetimes Same(TimeSpan lifetime) => new(lifetime, lifetime, lifetime);

    /// <summary>Targets for <paramref name="targets"/>, snapshot and timestamp for their defaults.</summary>
    public static MetadataLifetimes WithTargets(TimeSpan targets) => new(targets, DefaultSnapshot, DefaultTimestamp);
}
