namespace Vellmark.Releases.Client;

/// <summary>
/// Metadata or a target file failed a TUF check: bad content, never a passing I/O fault. Nothing
/// from the refused file has been trusted or persisted. (<see cref="InvalidDataException"/> is
/// sealed; callers that sort failures by kind treat this one as invalid data.)
/// </summary>
public sealed class ReleaseVerificationException : Exception
{
    /// <summary>Creates the failure with its reason and message.</summary>
    public ReleaseVerificationException(ReleaseFailure failure, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Failure = failure;
    }

    /// <summary>Which check refused the file.</summary>
    public ReleaseFailure Failure { get; }
}
