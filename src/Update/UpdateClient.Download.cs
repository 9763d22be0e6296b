using Vellmark.Releases.Fetching;
using Vellmark.Update.Staging;
using Vellmark.Update.Transfers;

namespace Vellmark.Update;

public sealed partial class UpdateClient
{
    /// <summary>
    /// Downloads the files that the last check found changed into the staging folder, checks each
    /// file's length and SHA-256 against the signed targets and its MD5 against the signed
    /// manifest, and writes the pending-install record last. Interrupted or cancelled, it leaves
    /// no record and keeps what arrived, which the next download resumes.
    /// </summary>
    /// <returns>The version staged; the next start installs it.</returns>
    /// <exception cref="InvalidOperationException">No check found an update to download.</exception>
    /// <exception cref="IOException">The disk has too little room, the server fails, or a transfer is too slow.</exception>
    /// <exception cref="InvalidDataException">The server sent other bytes than the signed metadata declares.</exception>
    /// <exception cref="OperationCanceledException">Cancelled.</exception>
    public async Task<string> DownloadAsync(IProgress<UpdateProgress>? progress, CancellationToken cancellationToken)
    {
        var update = _checked ?? throw new InvalidOperationException("Check for an update that is available before downloading it.");
        var version = update.Target.version!;

        // Taken back before any staged file changes: a record never names a file being replaced.
        PendingInstallWriter.Withdraw(StateRoot);
        var items = update.Changed.Select(file => ItemFor(update, file)).ToList();
        await _downloader.DownloadAsync(items, progress, cancellationToken).ConfigureAwait(false);

        foreach (var file in update.Changed)
        {
            if (!HotUpdateManifestValidator.IsFileValid(HotUpdatePaths.GetSafeFilePath(StagingRoot, file.path), file))
            {
                throw new InvalidDataException($"{file.path} matches its signed target but not the MD5 of the signed manifest {version}.");
            }
        }

        cancellationToken.ThrowIfCancellationRequested();
        PendingInstallWriter.Write(DataFolder, StagingRoot, StateRoot, new HotUpdatePendingInstallInfo
        {
            formatVersion = HotUpdatePendingInstallInfo.CurrentFormatVersion,
            targetManifest = update.Target,
            filesToUpdate = [.. update.Changed.Select(f => f.path!)],
            filesToDelete = [.. update.Dropped],
        });
        return version;
    }

    private TransferItem ItemFor(Checked update, UpdateFileInfo file)
    {
        var target = update.Targets[file.path!];
        var repositoryPath = update.ConsistentSnapshot
            ? RepositoryPaths.HashPrefixedTarget(file.path!, target.Sha256!)
            : RepositoryPaths.TargetsFolder + "/" + file.path;
        return new TransferItem(file.path!, _fetcher.UrlOf(repositoryPath), HotUpdatePaths.GetSafeFilePath(StagingRoot, file.path), target.Length, target.Sha256!);
    }
}
