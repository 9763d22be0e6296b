// Record field names are the JSON keys, so they keep their lower camel case.
#pragma warning disable IDE1006

/// <summary>
/// The last refusal of installed content, in the state folder ("last-refusal.json"): the version a
/// start left, the one it ran, and why; for the content tool's <c>inspect</c> and for support.
/// </summary>
public sealed class HotUpdateRefusalInfo
{
    public const int CurrentFormatVersion = 1;

    public int formatVersion = CurrentFormatVersion;
    public string? leftVersion;
    public string? runVersion;
    public string? reason;
    public string? message;
    public string? refusedAtUtc;
}
#pragma warning restore IDE1006
