namespace Vellmark.Releases.Client;

/// <summary>Limits on what the client fetches (TUF 1.0, 5.3.3, 5.4.1, 5.5.1, 5.6.1, 5.6.7).</summary>
public sealed record ReleaseClientOptions
{
    /// <summary>Largest root metadata file.</summary>
    public long MaxRootLength { get; init; } = 512 * 1024;

    /// <summary>Largest timestamp metadata file.</summary>
    public long MaxTimestampLength { get; init; } = 16 * 1024;

    /// <summary>Largest snapshot metadata file when the timestamp gives no length.</summary>
    public long MaxSnapshotLength { get; init; } = 2 * 1024 * 1024;

    /// <summary>Largest targets metadata file when the snapshot gives no length.</summary>
    public long MaxTargetsLength { get; init; } = 5 * 1024 * 1024;

    /// <summary>Most new root versions taken in one refresh.</summary>
    public int MaxRootRotations { get; init; } = 256;

    /// <summary>Most targets roles visited in one search for a target (TUF 1.0, 5.6.7.1).</summary>
    public int MaxDelegations { get; init; } = 32;
}
