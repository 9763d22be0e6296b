namespace Vellmark.Releases.Fetching;

/// <summary>
/// Fetches files of one platform's repository by their path below it (<c>metadata/2.root.json</c>,
/// <c>targets/Android/Dlls/&lt;sha256&gt;.X.dll.bytes</c>). The client checks everything it gets;
/// a fetcher only moves bytes.
/// </summary>
public interface IRepositoryFetcher
{
    /// <summary>
    /// The file's bytes, or null when the repository has no such file. Never holds more than
    /// <paramref name="maxLength"/> bytes: a longer file fails with
    /// <see cref="Client.DownloadException"/> (<see cref="Client.ReleaseFailure.TooLong"/>).
    /// Other transport failures are a <see cref="Client.DownloadException"/> too where the
    /// fetcher sorts them (<see cref="HttpRepositoryFetcher"/> does), else the transport's own.
    /// </summary>
    Task<byte[]?> FetchAsync(string path, long maxLength, CancellationToken cancellationToken);
}
