using Vellmark.Releases.Client;
using Vellmark.Releases.Fetching;
using Vellmark.Update.Transfers;

namespace Vellmark.Update.Repository;

/// <summary>
/// Moves one platform's repository files for the TUF client through the update client's own
/// transfers: retries with back-off, the slow-retrieval guard, a web page refused as such.
/// </summary>
internal sealed class UpdateRepositoryFetcher(FileDownloader downloader, Uri platformRoot) : IRepositoryFetcher
{
    public Uri PlatformRoot { get; } = platformRoot;

    /// <summary>The URL of a repository path, each segment escaped.</summary>
    public Uri UrlOf(string path)
    {
        RepositoryPaths.EnsureRelative(path);
        return new Uri(PlatformRoot, string.Join('/', path.Split('/').Select(Uri.EscapeDataString)));
    }

    public async Task<byte[]?> FetchAsync(string path, long maxLength, CancellationToken cancellationToken)
    {
        try
        {
            return await downloader.FetchBytesAsync(UrlOf(path), path, maxLength, cancellationToken).ConfigureAwait(false);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (LengthLimitExceededException ex)
        {
            throw new DownloadException(ReleaseFailure.TooLong, ex.Message, ex);
        }
    }
}
