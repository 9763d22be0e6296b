using Vellmark.Content;

/// <summary>
/// The content versions that failed their trial (see <c>HotUpdateTrial</c>), kept in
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
            return ReadRecord(Path.Combine(stateRoot, FileName))?.versions ?? [];
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            return [];
        }
    }

    /// <summary>
    /// Whether the release of <paramref name="version"/> whose signed targets hash to
    /// <paramref name="targets"/> failed its trial here. Only an entry that names that very release
    /// counts: a version alone, or another release of the version, does not. Never raises.
    /// </summary>
    public static bool IsRejectedRelease(string version, string targets, string stateRoot)
    {
        try
        {
            return (ReadRecord(Path.Combine(stateRoot, FileName))?.sets ?? [])
                .Any(set => VersionComparer.IsSameVersion(set.version, version) && string.Equals(set.targets, targets, StringComparison.OrdinalIgnoreCase));
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            return false;
        }
    }

    /// <summary>
    /// Adds <paramref name="version"/> durably to the record in the state folder
    /// <paramref name="stateRoot"/>, unless it is there already, and the release by its signed
    /// <paramref name="targets"/> hash when known. A damaged record is replaced, with a warning.
    /// </summary>
    /// <exception cref="IOException">The record cannot be written.</exception>
    internal static void Add(string stateRoot, string version, Action? beforeMove = null, string? targets = null)
    {
        var path = Path.Combine(stateRoot, FileName);
        HotUpdateRejectedVersionsInfo record;
        try
        {
            record = ReadRecord(path) ?? new HotUpdateRejectedVersionsInfo();
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            ContentHost.Current.Warning("Rejected hot-update versions record is damaged and is started again: " + ex.Message);
            record = new HotUpdateRejectedVersionsInfo();
        }

        var versions = record.versions ?? [];
        var hasVersion = versions.Any(rejected => VersionComparer.IsSameVersion(rejected, version));
        var hasSet = targets is null || (record.sets ?? []).Any(set => VersionComparer.IsSameVersion(set.version, version) && string.Equals(set.targets, targets, StringComparison.OrdinalIgnoreCase));
        if (hasVersion && hasSet)
        {
            return;
        }

        if (!hasVersion)
        {
            versions.Add(version);
        }

        var sets = record.sets;
        if (!hasSet)
        {
            sets = [.. sets ?? [], new HotUpdateRejectedSetInfo { version = version, targets = targets }];
        }

        HotUpdateStateFile.Replace(path, new HotUpdateRejectedVersionsInfo { versions = versions, sets = sets }, HotUpdateTrialJsonContext.Default.HotUpdateRejectedVersionsInfo, beforeMove);
    }

    // A record that passes every rule; null when there is none.
    private static HotUpdateRejectedVersionsInfo? ReadRecord(string path)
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

        foreach (var version in record.versions.Concat((record.sets ?? []).Select(set => set.version)))
        {
            VersionComparer.Validate(version, "rejected hot-update version");
        }

        return record;
    }

    private static bool IsUnreadable(Exception ex) =>
        ex is InvalidDataException or ArgumentException or IOException or UnauthorizedAccessException;
}
