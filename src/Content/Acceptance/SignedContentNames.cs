/// <summary>
/// Names shared by whoever publishes signed releases (the content tool), whoever fetches them
/// (the update client) and the start-up layer that checks them: where the trusted metadata is
/// kept in the state folder, and the custom fields each target carries.
/// </summary>
public static class SignedContentNames
{
    /// <summary>The folder below the state root that keeps the trusted TUF metadata.</summary>
    public const string TrustedMetadataFolderName = "TrustedMetadata";

    /// <summary>The file below the state root that holds the highest content version ever accepted.</summary>
    public const string HighestAcceptedVersionFileName = "highest-accepted-version.txt";

    /// <summary>The file beside the launcher that holds the root the client trusts first.</summary>
    public const string TrustedRootFileName = "TrustedRoot.json";

    /// <summary>Custom field of every target: the MD5 the manifest gives the file (for the manifest itself, its own MD5).</summary>
    public const string Md5Field = "md5";

    /// <summary>Custom field of every target: the content version of the set it belongs to.</summary>
    public const string ContentVersionField = "contentVersion";
}
