using Vellmark.Engine.Logging;

/// <summary>
/// The content versions that failed their trial (see <see cref="HotUpdateTrial"/>), kept in
/// "rejected-versions.json" in the state folder. The update client asks <see cref="IsRejected"/>
/// before it fetches a version, and never fetches a rejected one again.
/// </summary>
public static class HotUpdateRejectedVersions
{
    /// <summary>File name of the record in the state folder.</summary>
    public const string FileName = "rejected-versions.json";

    /// <summary>Full path of the record.</summary>
    public static string FilePath => Path.Combine(HotUpdatePaths.StateRoot, FileName);

    /// <summary>
    /// Whether <paramref name="version"/> failed its trial on this device; versions compare by value
    /// ("1.2" is "1.2.0"). Never raises: a blank or malformed version, or an unreadable record, answers false.
    /// </summary>
    public static bool IsRejected(string? version) => IsRejected(version, HotUpdatePaths.StateRoot);

    /// <summary>As <see cref="IsRejected(string?)"/>, for the state folder <paramref name="stateRoot"/> of any data folder.</summary>
    public static bool IsRejected(string? version, string stateRoot)
    {
        try
        {
            VersionComparer.Validate(version, "asked hot-update version");
        }
        catch (InvalidDataException)
        {
            return false;
        }

        return ReadVersions(stateRoot).Any(rejected => VersionComparer.IsSameVersion(rejected, version));
    }

    /// <summary>Every rejected version, in the order they were rejected; empty when the record is absent or unreadable. Never raises.</summary>
    public static IReadOnlyList<string> ReadVersions() => ReadVersions(HotUpdatePaths.StateRoot);

    /// <summary>As <see cref="ReadVersions()"/>, for the state folder <paramref name="stateRoot"/>.</summary>
    public static IReadOnlyList<string> ReadVersions(string stateRoot)
    {
        try
        {
            return ReadRecord(Path.Combine(stateRoot, FileName)) ?? [];
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            return [];
        }
    }

    /// <summary>Adds <paramref name="version"/> durably, unless it is there already. A damaged record is replaced, with a warning.</summary>
    /// <exception cref="IOException">The record cannot be written.</exception>
    internal static void Add(string version, Action? beforeMove = null)
    {
        List<string> versions;
        try
        {
            versions = ReadRecord(FilePath) ?? [];
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            EngineLog.Warning("Rejected hot-update versions record is damaged and is started again: " + ex.Message);
            versions = [];
        }

        if (versions.Any(rejected => VersionComparer.IsSameVersion(rejected, version)))
        {
            return;
        }

        versions.Add(version);
        var record = new HotUpdateRejectedVersionsInfo { versions = versions };
        HotUpdateStateFile.Replace(FilePath, record, HotUpdateTrialJsonContext.Default.HotUpdateRejectedVersionsInfo, beforeMove);
    }

    // The versions of a record that passes every rule; null when there is no record.
    private static List<string>? ReadRecord(string path)
    {
        var record = HotUpdateStateFile.Read(path, HotUpdateTrialJsonContext.Default.HotUpdateRejectedVersionsInfo);
        if (record is null)
        {
            return null;
        }

        if (record.formatVersion != HotUpdateRejectedVersionsInfo.CurrentFormatVersion || record.versions is null)
        {
            throw new InvalidDataException("Rejected hot-update versions record has an unknown format.");
        }

        foreach (var version in record.versions)
        {
            VersionComparer.Validate(version, "rejected hot-update version");
        }

        return record.versions;
    }

    private static bool IsUnreadable(Exception ex) =>
        ex is InvalidDataException or ArgumentException or IOException or UnauthorizedAccessException;
}
