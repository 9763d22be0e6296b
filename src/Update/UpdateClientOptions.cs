using Vellmark.Update.Transfers;

namespace Vellmark.Update;

/// <summary>Where an <see cref="UpdateClient"/> looks, what it trusts and where it writes.</summary>
public sealed record UpdateClientOptions
{
    /// <summary>The repository root (<c>cdnHotVRootUrl</c>, or the launcher's <c>--update-root</c>); the platform folder is appended.</summary>
    public required Uri UpdateRoot { get; init; }

    /// <summary>The TUF root shipped with the client (<see cref="ShippedTrustedRoot"/>), trusted out of band.</summary>
    public required ReadOnlyMemory<byte> TrustedRoot { get; init; }

    /// <summary>The persistent-data folder that holds <c>HotUpdate</c>, <c>HotUpdateTemp</c> and <c>HotUpdateState</c>.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The content set in force now, against which changed files are found.</summary>
    public required ContentInForce InForce { get; init; }

    /// <summary>How transfers behave.</summary>
    public TransferSettings Transfers { get; init; } = TransferSettings.Default;

    /// <summary>Versions never to fetch: by default those that failed their trial start (<see cref="TrialRejectedVersions"/>).</summary>
    public IRejectedVersions RejectedVersions { get; init; } = TrialRejectedVersions.Instance;

    /// <summary>How long a download waits for another writer of the staging area (a starting client's install, the content tool's <c>stage</c>).</summary>
    public TimeSpan StagingLockWait { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The platform folder of the content.</summary>
    public string Platform { get; init; } = HotUpdatePaths.CurrentPlatformFolder;

    /// <summary>
    /// The delegated targets role (a channel, such as <c>beta</c>) whose releases are taken: only it
    /// and the roles it delegates to are asked for the manifest and its files. The top-level
    /// targets role, and every role it delegates to, when null. A channel's releases are ordered by
    /// content version like any others: changing channel never installs a lower version.
    /// </summary>
    public string? UpdateChannel { get; init; }

    /// <summary>
    /// Files above this size (the file in force or the new one) are never rebuilt from a delta:
    /// applying one holds the file in force in memory. 256 MiB by default.
    /// </summary>
    public long MaxDeltaFileSize { get; init; } = 256L * 1024 * 1024;

    /// <summary>The clock that metadata expiry is checked against; the system clock when null.</summary>
    public TimeProvider? Clock { get; init; }
}
