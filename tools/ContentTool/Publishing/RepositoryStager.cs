using Vellmark.ContentTool.Building;
using Vellmark.ContentTool.Staging;
using Vellmark.Releases.Client;
using Vellmark.Releases.Fetching;
using Vellmark.Releases.Proofs;
using Vellmark.Releases.Storage;

namespace Vellmark.ContentTool.Publishing;

/// <summary>
/// Stages a release from a published repository as a client would: refreshes the trusted metadata
/// in the device's state folder from the root the client ships with, downloads the release's files
/// checked against it, then stages them as <see cref="UpdateStager"/> does.
/// </summary>
public static class RepositoryStager
{
    /// <summary>Refreshes, downloads and stages; the trusted metadata is kept only when it passed.</summary>
    /// <param name="repositoryRoot">The repository root (holds <c>Android/metadata/</c>).</param>
    /// <param name="trustedRoot">The client's shipped <c>root.json</c>.</param>
    /// <param name="dataDirectory">The device's persistent-data folder.</param>
    /// <param name="assetsDirectory">The device's packaged-assets folder.</param>
    /// <param name="key">The scrambler key the set is checked with.</param>
    /// <exception cref="ReleaseException">The repository's metadata or a file was refused, or could not be read whole.</exception>
    public static async Task<StageResult> StageAsync(string repositoryRoot, string trustedRoot, string dataDirectory, string assetsDirectory, ScramblerKey key, CancellationToken cancellationToken = default)
    {
        var store = StateFolderFiles.StoreFor(HotUpdatePaths.GetStateRoot(dataDirectory));
        var rootBytes = await File.ReadAllBytesAsync(trustedRoot, cancellationToken).ConfigureAwait(false);
        var client = new ReleaseClient(new LocalFolderFetcher(Path.Combine(repositoryRoot, HotUpdatePaths.CurrentPlatformFolder)), store, rootBytes);
        var trusted = await client.RefreshAsync(cancellationToken).ConfigureAwait(false);
        var manifestPath = HotUpdatePaths.GetManifestRelativePath(HotUpdatePaths.CurrentPlatformFolder);
        var download = Path.Combine(Path.GetTempPath(), "vellmark-release-" + Guid.NewGuid().ToString("N"));
        try
        {
            byte[]? manifest = null;
            foreach (var path in trusted.Targets!.Targets.Keys.Order(StringComparer.Ordinal))
            {
                var bytes = await client.DownloadTargetAsync(path, cancellationToken).ConfigureAwait(false);
                var destination = HotUpdatePaths.GetSafeFilePath(download, path);
                Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
                await File.WriteAllBytesAsync(destination, bytes, cancellationToken).ConfigureAwait(false);
                manifest = path == manifestPath ? bytes : manifest;
            }

            // The same proof the update client writes: the release's metadata as signed, and its manifest.
            var proof = ContentProof.FromTrusted(trusted, manifest);
            return UpdateStager.Stage(new StageOptions(dataDirectory, assetsDirectory, download) { Proof = proof, TrustedRoot = rootBytes }, key);
        }
        finally
        {
            Directory.Delete(download, recursive: true);
        }
    }
}
