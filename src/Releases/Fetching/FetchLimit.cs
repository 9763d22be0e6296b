using Vellmark.Releases.Client;
using Vellmark.Storage;

namespace Vellmark.Releases.Fetching;

/// <summary>
/// The length bound of every fetch, in one place (endless data attack): a declared length over the
/// limit is refused before the body is read, and a body is never held past the limit.
/// </summary>
internal static class FetchLimit
{
    /// <summary>Refuses a length the source declares before any byte of the body is read.</summary>
    /// <exception cref="DownloadException">The declared length is over the limit.</exception>
    public static void CheckDeclared(long? declaredLength, long maxLength, string path)
    {
        if (declaredLength is { } length && length > maxLength)
        {
            throw TooLong(path, maxLength);
        }
    }

    /// <summary>The body's bytes to its end, at most <paramref name="maxLength"/>.</summary>
    /// <exception cref="DownloadException">The body is longer than the limit.</exception>
    public static async Task<byte[]> ReadAsync(Stream body, long maxLength, string path, CancellationToken cancellationToken) =>
        await BoundedReads.TryReadToEndAsync(body, maxLength, cancellationToken).ConfigureAwait(false) ?? throw TooLong(path, maxLength);

    private static DownloadException TooLong(string path, long maxLength) =>
        new(ReleaseFailure.TooLong, $"The {path} is longer than its limit of {maxLength} bytes.");
}
