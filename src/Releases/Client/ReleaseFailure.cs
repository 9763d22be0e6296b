namespace Vellmark.Releases.Client;

/// <summary>
/// Why metadata or a target was refused: one value per attack that TUF guards against, and per way
/// a download fails. The family (<see cref="RepositoryException"/> or <see cref="DownloadException"/>)
/// says whether the bytes were bad or could not be had.
/// </summary>
public enum ReleaseFailure
{
    /// <summary>The file is not well-formed metadata of the expected role.</summary>
    Malformed,

    /// <summary>A signature by a key of the role does not verify.</summary>
    BadSignature,

    /// <summary>Fewer valid signatures by keys of the role than its threshold.</summary>
    BelowThreshold,

    /// <summary>The only signatures are by keys that the trusted root does not give the role.</summary>
    UntrustedKey,

    /// <summary>The metadata expired before the update started (freeze attack).</summary>
    Expired,

    /// <summary>A version lower than the trusted one, or than the one the role above lists (rollback attack).</summary>
    Rollback,

    /// <summary>A new root whose version is not exactly the trusted version plus one.</summary>
    RootVersionSkipped,

    /// <summary>A download longer than its limit (endless data attack), or a kept file longer than its bound.</summary>
    TooLong,

    /// <summary>A length or hash that differs from what the role above lists (tampering, mix-and-match).</summary>
    HashMismatch,

    /// <summary>A file that the repository does not have (a download fault), or a role or target that the metadata does not list.</summary>
    NotFound,

    /// <summary>One key id signs a metadata file more than once: malformed, as the reference implementations hold.</summary>
    DuplicateSignature,

    /// <summary>A file listed with no digest whose algorithm this implementation knows (sha256, sha512): nothing could be checked.</summary>
    NoKnownHash,

    /// <summary>The delegations searched for a target went past the bound on roles visited.</summary>
    TooManyDelegations,

    /// <summary>The server answered with an error status other than "not found" and "forbidden", which read as an absent file.</summary>
    HttpStatus,

    /// <summary>The fetch took longer than the transport allows.</summary>
    TimedOut,

    /// <summary>The connection could not be made, or was cut before the file arrived whole.</summary>
    TransferFailed,
}
