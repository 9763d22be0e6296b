using Vellmark.Releases.Metadata;

namespace Vellmark.Releases.Client;

/// <summary>
/// The metadata a client trusts, and the checks of TUF 1.0 section 5 that each new file must pass
/// before it replaces the trusted one. Every update either succeeds whole or throws
/// <see cref="RepositoryException"/> and leaves the set as it was. The set only verifies and
/// holds: it is given bytes and does no I/O. <see cref="ReleaseClient"/> fetches and keeps files
/// for it online, <see cref="KeptMetadata"/> reads the kept ones offline.
/// </summary>
public sealed partial class TrustedMetadataSet
{
    private readonly List<byte[]> _rootFiles = [];

    private TrustedMetadataSet(RootMetadata root, byte[] rootFile, DateTimeOffset referenceTime)
    {
        Root = root;
        ReferenceTime = referenceTime;
        _rootFiles.Add(rootFile);
    }

    /// <summary>The fixed update start time against which expiry is checked (TUF 1.0, 5.1).</summary>
    public DateTimeOffset ReferenceTime { get; }

    /// <summary>The trusted root.</summary>
    public RootMetadata Root { get; private set; }

    /// <summary>The trusted timestamp, or null before one was accepted.</summary>
    public TimestampMetadata? Timestamp { get; private set; }

    /// <summary>The trusted snapshot, or null before one was accepted.</summary>
    public SnapshotMetadata? Snapshot { get; private set; }

    /// <summary>The trusted targets, or null before they were accepted.</summary>
    public TargetsMetadata? Targets { get; private set; }

    /// <summary>The root files trusted, each as signed, from the one the set started from to <see cref="Root"/>.</summary>
    public IReadOnlyList<byte[]> RootFiles => _rootFiles;

    /// <summary>The trusted timestamp's file as signed, or null.</summary>
    public byte[]? TimestampFile { get; private set; }

    /// <summary>The trusted snapshot's file as signed, or null.</summary>
    public byte[]? SnapshotFile { get; private set; }

    /// <summary>The trusted targets' file as signed, or null.</summary>
    public byte[]? TargetsFile { get; private set; }

    /// <summary>
    /// Starts from a root that the client trusts out of band, the one shipped with it (TUF 1.0,
    /// 5.2). Its expiry does not matter yet; its own threshold of its root keys must have signed it,
    /// which catches a damaged or mistaken file.
    /// </summary>
    /// <exception cref="RepositoryException">The file is not a root signed by its own keys.</exception>
    public static TrustedMetadataSet FromTrustedRoot(ReadOnlySpan<byte> rootBytes, DateTimeOffset referenceTime)
    {
        var envelope = SignedEnvelope.Parse(rootBytes, RoleNames.Root);
        var root = RootMetadata.FromJson(envelope.Signed);
        envelope.VerifyThreshold(root, RoleNames.Root, $"trusted root version {root.Version}");
        return new TrustedMetadataSet(root, rootBytes.ToArray(), referenceTime);
    }

    /// <summary>
    /// The top-level targets role's own entry for <paramref name="targetPath"/>, or null; the
    /// delegated roles are searched by <see cref="ReleaseClient.FindTargetAsync"/> online and by
    /// <see cref="KeptMetadata.FindTarget"/> offline.
    /// </summary>
    public TargetFile? FindTarget(string targetPath)
    {
        ArgumentNullException.ThrowIfNull(targetPath);
        return Targets is not null && Targets.Targets.TryGetValue(targetPath, out var target) ? target : null;
    }
}
