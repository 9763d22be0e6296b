// Record field names are the JSON keys, so they keep their lower camel case.
#pragma warning disable IDE1006

/// <summary>
/// The rejected-versions record in the state folder ("rejected-versions.json"): every content
/// version that failed its trial, which the update client must never fetch again.
/// </summary>
public sealed class HotUpdateRejectedVersionsInfo
{
    public const int CurrentFormatVersion = 1;

    public int formatVersion = CurrentFormatVersion;
    public List<string>? versions = [];

    // Each rejected release by its signed targets, so that a rejection binds that release alone.
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public List<HotUpdateRejectedSetInfo>? sets;
}
#pragma warning restore IDE1006
