/*
 * Turns a checked repository path into a URL below a fixed base and returns the body within a byte
 * limit, giving null for a 404 or 403 answer and throwing for other failures.
 */
using System.Net;
using Vellmark.Releases.Storage;

namespace Vellmark.Releases.Fetching;

/// <summary>Fetches a repository over HTTP(S) from a base URL (a CDN or any static file server).</summary>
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
        // Escaping each segment alone keeps the slashes as separators, while a # or ? in a name
        // stays part of the path.
        var uri = new Uri(_baseUri, string.Join('/', path.Split('/').Select(Uri.EscapeDataString)));
        using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
        if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Forbidden)
        {
            return null;
        }

        response.EnsureSuccessStatusCode();
        // The server may declare no length, so this check just spares a needless download; the
        // read below gets the same limit.
        if (response.Content.Headers.ContentLength is { } length && length > maxLength)
        {
            throw BoundedRead.TooLong(path, maxLength);
        }

        using var body = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        return await BoundedRead.ReadAllAsync(body, maxLength, path, cancellationToken).ConfigureAwait(false);
    }
}
