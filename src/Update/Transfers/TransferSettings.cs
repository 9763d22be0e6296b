namespace Vellmark.Update.Transfers;

/// <summary>How downloads behave: parallelism, retries, time limits and the disk-space margin.</summary>
public sealed record TransferSettings
{
    /// <summary>The settings a game gets unless it chooses others.</summary>
    public static TransferSettings Default { get; } = new();

    /// <summary>Files fetched at once.</summary>
    public int MaxConcurrentFiles { get; init; } = 4;

    /// <summary>Time one request may take until the server's answer begins (its headers).</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Repeats of a request that failed in a way worth repeating (no connection, a 5xx answer, 408,
    /// 429, a timeout), with exponential back-off and jitter.
    /// </summary>
    public int MaxRetryAttempts { get; init; } = 4;

    /// <summary>The first back-off delay; later ones grow exponentially, with jitter.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>The longest back-off delay, whatever a server's Retry-After asks.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Times one file's transfer is resumed after its connection broke off.</summary>
    public int MaxResumeAttempts { get; init; } = 6;

    /// <summary>The slowest rate a transfer may keep for <see cref="SlowRetrievalPeriod"/> before it is given up.</summary>
    public long MinimumBytesPerSecond { get; init; } = 4096;

    /// <summary>How long a transfer may stay below <see cref="MinimumBytesPerSecond"/>.</summary>
    public TimeSpan SlowRetrievalPeriod { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Free space that must remain on the disk beyond what is left to download.</summary>
    public long FreeSpaceMargin { get; init; } = 32L * 1024 * 1024;

    /// <summary>
    /// Whether each finished file is flushed to the device before it counts, so a record written
    /// after the download never names a file that a power loss took back.
    /// </summary>
    public bool FlushFiles { get; init; } = true;

    /// <summary>Fails for a setting out of its range.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A count, time or size is zero or negative where it may not be.</exception>
    public void Validate()
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxConcurrentFiles, 1, nameof(MaxConcurrentFiles));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(RequestTimeout, TimeSpan.Zero, nameof(RequestTimeout));
        ArgumentOutOfRangeException.ThrowIfNegative(MaxRetryAttempts, nameof(MaxRetryAttempts));
        ArgumentOutOfRangeException.ThrowIfLessThan(RetryDelay, TimeSpan.Zero, nameof(RetryDelay));
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxRetryDelay, RetryDelay, nameof(MaxRetryDelay));
        ArgumentOutOfRangeException.ThrowIfNegative(MaxResumeAttempts, nameof(MaxResumeAttempts));
        ArgumentOutOfRangeException.ThrowIfNegative(MinimumBytesPerSecond, nameof(MinimumBytesPerSecond));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(SlowRetrievalPeriod, TimeSpan.Zero, nameof(SlowRetrievalPeriod));
        ArgumentOutOfRangeException.ThrowIfNegative(FreeSpaceMargin, nameof(FreeSpaceMargin));
    }
}
