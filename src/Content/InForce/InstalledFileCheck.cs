namespace Vellmark.Content;

/// <summary>How <see cref="ContentInForceReader"/> checks the installed set's overriding files.</summary>
public enum InstalledFileCheck
{
    /// <summary>Every override is read and hashed; nothing is written.</summary>
    Full,

    /// <summary>
    /// The start's own selection, which checks every installed byte again as it loads it: an
    /// override that the install root's record of checked files vouches for (unchanged since its
    /// check) is not read, and the files checked in full are added to the record. Only for a start
    /// that may change the content, since only such a start can remove the record again when a
    /// file is found bad while loading.
    /// </summary>
    TrustCheckedRecord,
}
