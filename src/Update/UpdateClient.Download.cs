using Vellmark.Content;
using Vellmark.Engine.Logging;
using Vellmark.Releases.Fetching;
using Vellmark.Storage;
using Vellmark.Update.Transfers;

namespace Vellmark.Update;

public sealed partial class UpdateClient
{
    /// <summary>
    /// Downloads the files that the last check found changed into the staging folder, checks each
    /// file's length and SHA-256 or SHA-512 against the signed targets and its MD5 against the signed
    /// manifest (in one pass as it arrives), and writes the pending-install record last. Interrupted or cancelled, it leaves
    /// no record and keeps what arrived, which the next download resumes.
    /// </summary>
    /// <returns>The version staged; the next start installs it.</returns>
    /// <exception cref="InvalidOperationException">No check found an update to download, or its version was rejected since.</exception>
    /// <exception cref="IOException">Another program kept the staging area locked, the disk has too little room, the server fails, or a transfer is too slow.</exception>
    /// <exception cref="InvalidDataException">The server sent other bytes than the signed metadata declares, or a start would refuse the set.</exception>
    /// <exception cref="OperationCanceledException">Cancelled.</exception>
    public async Task<string> DownloadAsync(IProgress<UpdateProgress>? progress, CancellationToken cancellationToken)
    {
        var update = _checked ?? throw new InvalidOperationException("Check for an update that is available before downloading it.");
        var version = update.Target.version!;

        if (RejectedOverride?.Invoke(version) ?? HotUpdateRejectedVersions.IsRejectedRelease(version, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(update.Proof.Targets)), StateRoot))
        {
            throw new InvalidOperationException($"Update {version} was rejected on this device and is not downloaded.");
        }

        using var locks = await Task.Run(LockStaging, cancellationToken).ConfigureAwait(false);

        // Taken back before any staged file changes: a record never names a file being replaced.
        StagingArea.Withdraw(DataFolder);
        var items = update.Changed.Select(file => ItemFor(update, file)).ToList();
        await DownloadByRoutesAsync(update, items, progress, cancellationToken).ConfigureAwait(false);

        cancellationToken.ThrowIfCancellationRequested();

        // The same rule the installer applies, on the set as staged, then its proof before its record.
        var verdict = _policy.Judge(new ContentCandidate(ContentCandidateKind.NewRelease, version, StateRoot)
        {
            Manifest = update.Target,
            Baseline = _options.InForce.Manifest.version,
            Proof = update.Proof,
            IsRejected = RejectedOverride,
        });
        if (!verdict.IsAccepted)
        {
            throw new InvalidDataException($"Update {version} is not staged: {verdict.Message}.");
        }

        // The proof goes before the record that stages its set.
        StagingArea.Commit(
            DataFolder,
            new HotUpdatePendingInstallInfo
            {
                formatVersion = HotUpdatePendingInstallInfo.CurrentFormatVersion,
                targetManifest = update.Target,
                filesToUpdate = [.. update.Changed.Select(f => f.path!)],
                filesToDelete = [.. update.Dropped],
            },
            update.Proof);
        return version;
    }

    // Shared on the content (no start changes what the download is measured against) and exclusive
    // on the staging area, in the order every writer takes them; each wait is bounded.
    private StagingLocks LockStaging()
    {
        DurableFiles.CreateDirectory(DataFolder);
        ContainedFiles.CreateDirectory(DataFolder, StateRoot);
        var content = DataFolderLock.TryAcquire(Path.Combine(StateRoot, HotUpdatePaths.ContentLockFileName), exclusive: false, _options.StagingLockWait, EngineLog.Warning)
            ?? throw new IOException($"A starting client kept the installed content locked for more than {_options.StagingLockWait.TotalSeconds:0.#} s; the download was not started.");
        var staging = DataFolderLock.TryAcquire(Path.Combine(StateRoot, HotUpdatePaths.StagingLockFileName), exclusive: true, _options.StagingLockWait, EngineLog.Warning);
        if (staging is null)
        {
            content.Dispose();
            throw new IOException($"Another program kept the staging area locked for more than {_options.StagingLockWait.TotalSeconds:0.#} s (a client installing, or the content tool staging); the download was not started.");
        }

        return new StagingLocks(content, staging);
    }

    private TransferItem ItemFor(Checked update, UpdateFileInfo file)
    {
        var target = update.Targets[file.path!];
        var repositoryPath = update.ConsistentSnapshot
            ? RepositoryPaths.HashPrefixedTarget(file.path!, target.KnownHash!)
            : RepositoryPaths.TargetsFolder + "/" + file.path;
        return new TransferItem(file.path!, _fetcher.UrlOf(repositoryPath), StagingArea.PathOf(DataFolder, file.path), target.Length, target.Sha256 ?? string.Empty)
        {
            Root = DataFolder,
            Sha512 = target.Sha512,

            // Checked in the same pass as the SHA-256: the installer checks the staged file with it.
            Md5 = file.hash,
        };
    }

    /// <summary>The two locks a download holds, released together.</summary>
    private sealed class StagingLocks(DataFolderLock content, DataFolderLock staging) : IDisposable
    {
        public void Dispose()
        {
            staging.Dispose();
            content.Dispose();
        }
    }
}
