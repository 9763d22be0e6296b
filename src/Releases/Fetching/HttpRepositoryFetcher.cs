using System.Net;
using Vellmark.Releases.Client;

namespace Vellmark.Releases.Fetching;

/// <summary>
/// Fetches a repository over HTTP(S) from a base URL (a CDN or any static file server). A file
/// that cannot be had whole fails as a <see cref="DownloadException"/>: an error status, an
/// answer past its limit, the client's timeout, a connection refused or cut.
/// </summary>
public sealed class HttpRepositoryFetcher : IRepositoryFetcher
{
    private readonly HttpClient _client;
    private readonly Uri _baseUri;

    /// <summary>Fetches below <paramref name="baseUri"/>, the URL of one platform's repository.</summary>
    public HttpRepositoryFetcher(HttpClient client, Uri baseUri)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(baseUri);
        _client = client;
        // Without the closing slash, Uri resolution would replace the last segment: a base ending
        // in /android would yield /metadata/x instead of /android/metadata/x.
        _baseUri = baseUri.AbsoluteUri.EndsWith('/') ? baseUri : new Uri(baseUri.AbsoluteUri + "/");
    }

    /// <inheritdoc />
    public async Task<byte[]?> FetchAsync(string path, long maxLength, CancellationToken cancellationToken)
    {
        RepositoryPaths.EnsureRelative(path);
        var uri = new Uri(_baseUri, string.Join('/', path.Split('/').Select(Uri.EscapeDataString)));
        try
        {
            using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Forbidden)
            {
                return null;
            }

            if (!response.IsSuccessStatusCode)
            {
                throw new DownloadException(ReleaseFailure.HttpStatus, $"The repository answered {(int)response.StatusCode} ({response.ReasonPhrase}) for {path}.");
            }

            FetchLimit.CheckDeclared(response.Content.Headers.ContentLength, maxLength, path);
            using var body = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
            return await FetchLimit.ReadAsync(body, maxLength, path, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException error) when (!cancellationToken.IsCancellationRequested)
        {
            // The client's own timeout, not the caller's cancellation.
            throw new DownloadException(ReleaseFailure.TimedOut, $"The fetch of {path} timed out.", error);
        }
        catch (Exception error) when (error is HttpRequestException or IOException)
        {
            throw new DownloadException(ReleaseFailure.TransferFailed, $"The fetch of {path} failed: {error.Message}", error);
        }
    }
}
