using System.Text;
using Vellmark.Content;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Serialization;
using Vellmark.Releases.Client;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Proofs;
using Vellmark.Releases.Storage;
using Vellmark.Update.Repository;
using Vellmark.Update.Transfers;

namespace Vellmark.Update;

/// <summary>
/// Finds, downloads, verifies and stages a newer content set while the game runs. A check
/// refreshes the signed TUF metadata of the update root and compares its content version with
/// the one in force; a download fetches the files that changed into the staging folder, checks
/// each against the signed metadata, and writes the pending-install record last, so that the
/// next start installs the update. A download holds the data folder's staging lock, as every
/// writer of the staging area does. One check or download at a time per client.
/// </summary>
public sealed partial class UpdateClient : IDisposable
{
    private const string TargetSource = "pending target manifest";

    private readonly UpdateClientOptions _options;
    private readonly FileDownloader _downloader;
    private readonly UpdateRepositoryFetcher _fetcher;
    private readonly ReleaseClient _releases;
    private readonly SignedContentPolicy _policy;
    private Checked? _checked;

    /// <summary>Creates a client; nothing is fetched until <see cref="CheckAsync"/>.</summary>
    public UpdateClient(UpdateClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        DataFolder = Path.GetFullPath(options.DataFolder);
        _downloader = new FileDownloader(options.Transfers);
        var root = options.UpdateRoot.AbsoluteUri.EndsWith('/') ? options.UpdateRoot : new Uri(options.UpdateRoot.AbsoluteUri + "/");
        _fetcher = new UpdateRepositoryFetcher(_downloader, new Uri(root, Uri.EscapeDataString(options.Platform) + "/"));
        // The store the start-up layer's signed-content check reads: what a download was checked
        // against is what the next start checks the staged files against.
        var store = StateFolderFiles.StoreFor(StateRoot);
        _releases = new ReleaseClient(_fetcher, store, options.TrustedRoot, timeProvider: options.Clock);
        _policy = SignedContentPolicy.Trusting(options.TrustedRoot.ToArray());
    }

    /// <summary>The persistent-data folder.</summary>
    public string DataFolder { get; }

    private string StateRoot => HotUpdatePaths.GetStateRoot(DataFolder);

    /// <summary>
    /// Refreshes the trusted metadata from the update root and says whether a newer content
    /// version is published, and what downloading it costs.
    /// </summary>
    /// <exception cref="RepositoryException">The repository's metadata or manifest failed a TUF check.</exception>
    /// <exception cref="DownloadException">A metadata file is absent from the update root, or longer than its limit.</exception>
    /// <exception cref="InvalidDataException">The signed manifest is not a valid content set, or disagrees with the signed targets.</exception>
    /// <exception cref="IOException">The update root cannot be reached, or answers with errors.</exception>
    public async Task<UpdateCheckResult> CheckAsync(CancellationToken cancellationToken = default)
    {
        _checked = null;
        var trusted = await _releases.RefreshAsync(cancellationToken).ConfigureAwait(false);
        var manifestPath = HotUpdatePaths.GetManifestRelativePath(_options.Platform);
        var channel = _options.UpdateChannel;
        var manifestTarget = await _releases.FindTargetAsync(manifestPath, channel, cancellationToken).ConfigureAwait(false)
            ?? throw new InvalidDataException($"The signed targets of {_fetcher.PlatformRoot}{(channel is null ? "" : $" (channel {channel})")} list no {manifestPath}.");
        var published = manifestTarget.CustomString(SignedContentNames.ContentVersionField)
            ?? throw new InvalidDataException($"The signed targets of {_fetcher.PlatformRoot} give {manifestPath} no content version.");
        VersionComparer.Validate(published, "signed content version");

        var inForce = _options.InForce.Manifest;
        var current = inForce.version ?? string.Empty;
        var proof = ContentProof.FromTrusted(trusted, channel: channel);
        RenewProofInForce(proof, published, manifestTarget);

        // Asked before any target is fetched, the manifest included: a release that a start would
        // refuse is never downloaded, and the next check refuses it again the same way.
        var candidate = new ContentCandidate(ContentCandidateKind.NewRelease, published, StateRoot)
        {
            Baseline = current,
            Proof = proof,
            IsRejected = RejectedOverride,
        };
        var verdict = _policy.Judge(candidate);

        // A recorded floor that no set held vouches for is not kept against a verified repository.
        if (verdict.Refusal == ContentRefusal.BelowHighestAccepted && _policy.SetBackUnvouchedHighestAccepted(StateRoot))
        {
            verdict = _policy.Judge(candidate);
        }

        if (!verdict.IsAccepted)
        {
            return Declined(verdict, current, published);
        }

        var manifestBytes = await _releases.DownloadTargetAsync(manifestPath, channel, cancellationToken).ConfigureAwait(false);
        var target = ReadManifest(manifestBytes);
        if (!string.Equals(target.version, published, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"The signed manifest has content version {target.version}; the signed targets give it {published}.");
        }

        var targets = await TargetsOfAsync(target, cancellationToken).ConfigureAwait(false);
        var inForceByPath = (inForce.files ?? []).ToDictionary(f => HotUpdatePaths.NormalizeRelativePath(f.path), StringComparer.Ordinal);
        var changed = target.files!
            .Where(f => !inForceByPath.TryGetValue(f.path!, out var old) || !SameFile.Entries(old, f))
            .ToList();
        var targetPaths = target.files!.Select(f => f.path!).ToHashSet(StringComparer.Ordinal);
        var dropped = _options.InForce.IsInstalled ? inForceByPath.Keys.Where(p => !targetPaths.Contains(p)).ToList() : [];
        // Made again now that every file was looked up: the proof holds each delegated role on the way.
        _checked = new Checked(target, changed, dropped, targets, trusted.Root.ConsistentSnapshot, ContentProof.FromTrusted(trusted, manifestBytes, channel));
        return new UpdateCheckResult(UpdateStatus.Available, current, target.version!, [.. changed.Select(f => f.path!)], changed.Sum(f => f.size));
    }

    // The device's own record by default, judged by the start's rule; a game that keeps its own list says so.
    private Func<string, bool>? RejectedOverride => _options.RejectedVersions is TrialRejectedVersions ? null : _options.RejectedVersions.IsRejected;

    // The same version as in force is simply up to date; any other refusal is one line in the log.
    private static UpdateCheckResult Declined(ContentVerdict verdict, string current, string published)
    {
        if (verdict.Refusal == ContentRefusal.NotNewer && VersionComparer.IsSameVersion(published, current))
        {
            return new UpdateCheckResult(UpdateStatus.UpToDate, current, published, [], 0);
        }

        EngineLog.Info($"Update {published} is not fetched: {verdict.Message}.");
        var status = verdict.Refusal switch
        {
            ContentRefusal.Rejected => UpdateStatus.Rejected,
            ContentRefusal.NotNewer => UpdateStatus.UpToDate,
            _ => UpdateStatus.Refused,
        };
        return new UpdateCheckResult(status, current, published, [], 0) { Refusal = verdict };
    }

    // Newer metadata that lists the installed set in force with the same files (a re-signing, a
    // key rotation) renews that set's proof, so a routine rotation never costs the player the set.
    private void RenewProofInForce(ContentProof proof, string published, TargetFile manifestTarget)
    {
        var inForce = _options.InForce;
        if (!inForce.IsInstalled || !VersionComparer.IsSameVersion(published, inForce.Manifest.version))
        {
            return;
        }

        try
        {
            var kept = ContentProofStore.Read(StateRoot, inForce.Manifest);
            var manifest = kept?.Manifest is { } bytes && IsTarget(manifestTarget, bytes) ? bytes : null;
            var renewed = manifest is null ? proof : proof.WithManifest(manifest);
            var verdict = _policy.Judge(new ContentCandidate(ContentCandidateKind.Installed, published, StateRoot) { Manifest = inForce.Manifest, Proof = renewed });
            if (verdict.IsAccepted && (kept is null || !kept.ToBytes().AsSpan().SequenceEqual(renewed.ToBytes())))
            {
                ContentProofStore.Write(StateRoot, inForce.Manifest, renewed);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ReleaseException)
        {
            // The proof in place still holds; a later check renews it.
            EngineLog.Warning($"The proof of content version {published} in force could not be renewed: {ex.Message}");
        }
    }

    private static bool IsTarget(TargetFile target, byte[] bytes)
    {
        try
        {
            TargetCheck.Verify("manifest", target, bytes);
            return true;
        }
        catch (ReleaseException)
        {
            return false;
        }
    }

    /// <inheritdoc />
    public void Dispose() => _downloader.Dispose();

    private static ManifestInfo ReadManifest(byte[] bytes)
    {
        ManifestInfo? manifest;
        try
        {
            manifest = JsonRecordMapper.FromJson<ManifestInfo>(Encoding.UTF8.GetString(bytes));
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException("The signed manifest cannot be parsed: " + ex.Message, ex);
        }

        HotUpdateManifestValidator.Validate(manifest, TargetSource, false, HotUpdatePaths.CurrentPlatformFolder);
        return manifest!;
    }

    // Every file of the manifest must be a signed target of the same length: the manifest's MD5
    // serves the installer, the target's SHA-256 or SHA-512 (each one listed) the download.
    private async Task<Dictionary<string, TargetFile>> TargetsOfAsync(ManifestInfo manifest, CancellationToken cancellationToken)
    {
        var targets = new Dictionary<string, TargetFile>(StringComparer.Ordinal);
        foreach (var file in manifest.files!)
        {
            var target = await _releases.FindTargetAsync(file.path!, _options.UpdateChannel, cancellationToken).ConfigureAwait(false)
                ?? throw new InvalidDataException($"The signed manifest {manifest.version} lists {file.path}, which the signed targets do not.");
            if (target.KnownHash is null)
            {
                throw new RepositoryException(ReleaseFailure.NoKnownHash, $"The signed targets list {file.path} with no sha256 or sha512 digest; nothing could be checked.");
            }

            if (target.Length != file.size)
            {
                throw new InvalidDataException($"The signed manifest {manifest.version} gives {file.path} {file.size} bytes, the signed targets {target.Length}.");
            }

            if (target.CustomString(SignedContentNames.Md5Field) is { } md5 && !SameFile.Digests(md5, file.hash))
            {
                throw new InvalidDataException($"The signed manifest {manifest.version} gives {file.path} the MD5 {file.hash}, the signed targets {md5}.");
            }

            targets[file.path!] = target;
        }

        return targets;
    }

    /// <summary>What the last successful check found to download.</summary>
    private sealed record Checked(
        ManifestInfo Target,
        IReadOnlyList<UpdateFileInfo> Changed,
        IReadOnlyList<string> Dropped,
        IReadOnlyDictionary<string, TargetFile> Targets,
        bool ConsistentSnapshot,
        ContentProof Proof);
}
