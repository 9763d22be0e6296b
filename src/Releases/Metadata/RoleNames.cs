using System.Text;

namespace Vellmark.Releases.Metadata;

/// <summary>The four top-level TUF roles, and the metadata file names of every role.</summary>
public static class RoleNames
{
    public const string Root = "root";
    public const string Targets = "targets";
    public const string Snapshot = "snapshot";
    public const string Timestamp = "timestamp";

    /// <summary>The roles in the order their metadata is checked.</summary>
    public static IReadOnlyList<string> All { get; } = [Root, Timestamp, Snapshot, Targets];

    /// <summary>
    /// The file name of a role's metadata in a repository, e.g. <c>targets.json</c>; also the name
    /// a snapshot lists it by, once decoded. A delegated role's name is percent-encoded (every byte
    /// of its UTF-8 but letters, digits and <c>-._~</c>), so that no name holds a <c>/</c> or a
    /// <c>%</c> of its own and two names never give one file.
    /// </summary>
    public static string FileName(string role) => Encode(role, keepUpperCase: true) + ".json";

    /// <summary>The name a snapshot lists a role's metadata by: the role's name itself and <c>.json</c>.</summary>
    public static string SnapshotName(string role) => role + ".json";

    /// <summary>The consistent-snapshot file name of a version, e.g. <c>3.targets.json</c>.</summary>
    public static string VersionedFileName(long version, string role) => $"{version}.{Encode(role, keepUpperCase: true)}.json";

    /// <summary>
    /// The name a client keeps a role's metadata under. A delegated role's name is encoded further
    /// than in <see cref="FileName"/>: dots and capitals too, so that on a file system that ignores
    /// case two roles never share a file, and no delegated role takes a kept root's
    /// <c>N.root.json</c>.
    /// </summary>
    public static string KeptFileName(string role)
    {
        ArgumentNullException.ThrowIfNull(role);
        return All.Contains(role, StringComparer.Ordinal) ? role + ".json" : Encode(role, keepUpperCase: false, keepDots: false) + ".json";
    }

    private static string Encode(string role, bool keepUpperCase, bool keepDots = true)
    {
        ArgumentNullException.ThrowIfNull(role);
        var text = new StringBuilder(role.Length);
        foreach (var b in Encoding.UTF8.GetBytes(role))
        {
            var c = (char)b;
            var kept = c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_' or '~'
                || (keepUpperCase && c is >= 'A' and <= 'Z')
                || (keepDots && c == '.');
            if (kept)
            {
                text.Append(c);
            }
            else
            {
                text.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return text.ToString();
    }
}
