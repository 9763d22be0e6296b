// Record field names are the JSON keys, so they keep their lower camel case.
#pragma warning disable IDE1006

/// <summary>
/// One rejected release in "rejected-versions.json": its version and the SHA-256 of the signed
/// targets metadata its proof held. A rejection holds for that release until a newer one is
/// published; an entry that names no release of a proof is not taken as one.
/// </summary>
public sealed class HotUpdateRejectedSetInfo
{
    public string? version;
    public string? targets;
}
#pragma warning restore IDE1006
