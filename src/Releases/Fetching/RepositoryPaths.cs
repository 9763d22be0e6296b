namespace Vellmark.Releases.Fetching;

/// <summary>Where files lie in a platform's repository, and the check that a path stays inside it.</summary>
public static class RepositoryPaths
{
    /// <summary>The folder of the metadata files.</summary>
    public const string MetadataFolder = "metadata";

    /// <summary>The folder of the target files.</summary>
    public const string TargetsFolder = "targets";

    /// <summary>The repository path of a metadata file.</summary>
    public static string Metadata(string fileName) => MetadataFolder + "/" + fileName;

    /// <summary>
    /// The repository path of a target under consistent snapshots: a digest of it (its SHA-256, or
    /// the SHA-512 of a target listed with no SHA-256) in front of its file name,
    /// <c>targets/Android/Dlls/&lt;sha256&gt;.X.dll.bytes</c>.
    /// </summary>
    public static string HashPrefixedTarget(string targetPath, string sha256)
    {
        EnsureRelative(targetPath);
        var slash = targetPath.LastIndexOf('/');
        var folder = slash < 0 ? string.Empty : targetPath[..(slash + 1)];
        return TargetsFolder + "/" + folder + sha256 + "." + targetPath[(slash + 1)..];
    }

    /// <summary>Refuses a path that is empty, rooted, or holds an empty, "." or ".." segment or a backslash.</summary>
    /// <exception cref="ArgumentException">The path could leave the repository.</exception>
    public static void EnsureRelative(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || path.Contains('\\') || path.Contains(':') || path.Split('/').Any(s => s is "" or "." or ".."))
        {
            throw new ArgumentException($"'{path}' is not a relative repository path.", nameof(path));
        }
    }
}
