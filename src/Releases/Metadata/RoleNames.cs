namespace Vellmark.Releases.Metadata;

/// <summary>The four top-level TUF roles and their metadata file names.</summary>
public static class RoleNames
{
    public const string Root = "root";
    public const string Targets = "targets";
    public const string Snapshot = "snapshot";
    public const string Timestamp = "timestamp";

    /// <summary>The roles in the order their metadata is checked.</summary>
    public static IReadOnlyList<string> All { get; } = [Root, Timestamp, Snapshot, Targets];

    /// <summary>The file name of a role's metadata, e.g. <c>targets.json</c>.</summary>
    public static string FileName(string role) => role + ".json";

    /// <summary>The consistent-snapshot file name of a version, e.g. <c>3.targets.json</c>.</summary>
    public static string VersionedFileName(long version, string role) => $"{version}.{role}.json";
}
