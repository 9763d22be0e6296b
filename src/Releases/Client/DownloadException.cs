namespace Vellmark.Releases.Client;

/// <summary>
/// A file of the repository could not be had whole: it is absent, the server answered with an error
/// status, the answer ran past its length bound, the fetch timed out, or the connection failed or was
/// cut. Nothing of it was checked, trusted or kept; a later fetch may succeed.
/// </summary>
public sealed class DownloadException : ReleaseException
{
    /// <summary>Creates the failure with its reason and message.</summary>
    public DownloadException(ReleaseFailure failure, string message, Exception? innerException = null)
        : base(failure, message, innerException)
    {
    }
}
