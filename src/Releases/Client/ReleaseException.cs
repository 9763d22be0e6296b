namespace Vellmark.Releases.Client;

/// <summary>
/// A release refused: its metadata or a target failed a TUF check (<see cref="RepositoryException"/>),
/// or its bytes could not be had (<see cref="DownloadException"/>). Nothing from the refused file has
/// been trusted or persisted. (<see cref="InvalidDataException"/> is sealed; callers that sort
/// failures by kind treat every release failure as invalid data.)
/// </summary>
public abstract class ReleaseException : Exception
{
    /// <summary>Creates the failure with its reason and message.</summary>
    protected ReleaseException(ReleaseFailure failure, string message, Exception? innerException)
        : base(message, innerException)
    {
        Failure = failure;
    }

    /// <summary>Which check refused the file.</summary>
    public ReleaseFailure Failure { get; }
}
