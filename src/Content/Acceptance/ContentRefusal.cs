/// <summary>Why a content set is not taken; each reason has its message in <see cref="ContentVerdict"/>.</summary>
public enum ContentRefusal
{
    /// <summary>Its version is not newer than the content it would replace.</summary>
    NotNewer,

    /// <summary>Its version is below the highest ever accepted (for a new release: at or below it).</summary>
    BelowHighestAccepted,

    /// <summary>Its version failed its trial on this device.</summary>
    Rejected,

    /// <summary>No signed proof vouches for it.</summary>
    ProofMissing,

    /// <summary>Its proof does not verify against the roots the client trusts.</summary>
    ProofInvalid,

    /// <summary>Its proof does not list it as it is: another version, or files of other sizes or digests.</summary>
    NotListed,

    /// <summary>It is on trial and every try was spent on starts that did not end well.</summary>
    TrialSpent,

    /// <summary>The set itself breaks a rule of the content on disk (its manifest, or a damaged file).</summary>
    Invalid,
}
