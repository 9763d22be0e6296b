namespace Vellmark.Releases.Client;

/// <summary>
/// The repository's metadata or a target failed a TUF check: a bad signature, a threshold not met, a
/// rollback, an expiry, a file of the wrong type or version, a length or hash that differs from what
/// the role above lists. Bad content, never a passing fault: fetching the same again gives the same.
/// Kept metadata that fails its bound or its checks is refused the same way.
/// </summary>
public sealed class RepositoryException : ReleaseException
{
    /// <summary>Creates the failure with its reason and message.</summary>
    public RepositoryException(ReleaseFailure failure, string message, Exception? innerException = null)
        : base(failure, message, innerException)
    {
    }
}
