using System.Globalization;

/// <summary>Reads and writes the state folder's last refusal ("last-refusal.json").</summary>
public static class HotUpdateRefusalRecord
{
    /// <summary>File name of the record in the state folder.</summary>
    public const string FileName = "last-refusal.json";

    /// <summary>The last refusal recorded below <paramref name="stateRoot"/>; null when none, or unreadable. Never raises.</summary>
    public static HotUpdateRefusalInfo? TryRead(string stateRoot)
    {
        try
        {
            return HotUpdateStateFile.Read(Path.Combine(stateRoot, FileName), HotUpdateTrialJsonContext.Default.HotUpdateRefusalInfo);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Records <paramref name="fallback"/>; a report only, so a state folder that cannot be written is passed over (the start's warning already says it all).</summary>
    internal static void TryWrite(string stateRoot, HotUpdateFallback fallback)
    {
        var record = new HotUpdateRefusalInfo
        {
            leftVersion = fallback.LeftVersion,
            runVersion = fallback.RunVersion,
            reason = fallback.Reason.ToString(),
            message = fallback.Message,
            refusedAtUtc = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
        };
        try
        {
            HotUpdateStateFile.Replace(Path.Combine(stateRoot, FileName), record, HotUpdateTrialJsonContext.Default.HotUpdateRefusalInfo);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
