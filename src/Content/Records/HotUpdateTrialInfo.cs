// Record field names are the JSON keys, so they keep their lower camel case.
#pragma warning disable IDE1006

/// <summary>
/// The trial record in the state folder ("trial.json"): the installed version that has not yet
/// shown it can start, and how many more starts it may take to do so.
/// </summary>
public sealed class HotUpdateTrialInfo
{
    public const int CurrentFormatVersion = 1;

    public int formatVersion = CurrentFormatVersion;
    public string? version;
    public int triesLeft;
}
#pragma warning restore IDE1006
