using System.Collections.Frozen;
using System.Collections.ObjectModel;
using Vellmark.Content;

/// <summary>
/// Where hot-update files live and what a path inside a manifest may look like. Every manifest
/// path is normalised here, and every file of the install, staging and state folders is resolved
/// through <see cref="GetSafeFilePath"/>, so that no name read from a file can reach outside its root.
/// This is the one place that spells the data folder's folder and file names. The roots of the
/// engine's own data folder and packaged assets are asked of the connected <see cref="ContentHost"/>
/// at every call; the <c>Get…Root</c> forms serve a data folder named from outside.
/// </summary>
public static class HotUpdatePaths
{
    /// <summary>Characters that <see cref="IsSafeAssemblyFileName"/> rejects.</summary>
    public static readonly ReadOnlyCollection<char> UnsafeAssemblyNameCharacters =
        new(['<', '>', ':', '"', '/', '\\', '|', '?', '*']);

    /// <summary>File name of a manifest inside its platform folder.</summary>
    public const string ManifestFileName = "manifest.json";

    /// <summary>File name of the main scene bundle inside the platform folder.</summary>
    public const string MainSceneBundleFileName = "Main.bundle";

    /// <summary>Folder of assembly images and of the AOT list inside the platform folder.</summary>
    public const string DllFolderName = "Dlls";

    /// <summary>Platform-relative path of the AOT list, inside <see cref="DllFolderName"/>.</summary>
    public const string AotMetadataRelativePath = DllFolderName + "/AOTMetadata.json";

    /// <summary>The one platform folder whose bundles have no quality folder.</summary>
    public const string WindowsPlatformFolder = "Windows64";

    /// <summary>The pending-install record in the state root.</summary>
    public const string PendingInstallFileName = "pending-install.json";

    /// <summary>The pending-install record's temporary twin in the state root.</summary>
    public const string PendingInstallTemporaryFileName = "pending-install.tmp";

    /// <summary>The last good set's folder below the data folder.</summary>
    public const string PreviousFolderName = "HotUpdatePrevious";

    /// <summary>The folder that older clients kept a backup in; a start deletes it when it finds it.</summary>
    public const string LegacyBackupFolderName = "HotUpdateBackup";

    /// <summary>The trial record of newly installed content in the state root.</summary>
    public const string TrialFileName = "trial.json";

    /// <summary>The record of the installed files found intact, in the install root.</summary>
    public const string VerifiedFilesFileName = "verified-files.json";

    private const string InstallFolderName = "HotUpdate";
    private const string StagingFolderName = "HotUpdateTemp";
    private const string StateFolderName = "HotUpdateState";
    private const string AndroidPlatformFolder = "Android";

    private static readonly FrozenDictionary<string, string> PlatformFolderByBuildTarget =
        new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Android"] = "Android",
            ["iOS"] = "iOS",
            ["Windows"] = "Windows64",
            ["Windows64"] = "Windows64",
            ["MacOS"] = "MacOSPlayer",
            ["Linux64"] = "LinuxPlayer",
            ["PS4"] = "PS4",
            ["Switch"] = "Switch",
            ["XboxOne"] = "XboxOne",
            ["XboxOneGdk"] = "XboxOneGdk",
            ["XboxSeries"] = "XboxSeries",
            ["XboxScarlett"] = "XboxSeries",
            ["OpenHarmony"] = "OpenHarmony",
        }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The install root: installed files by manifest path, the installed manifest included.</summary>
    public static string InstallRoot => GetInstallRoot(ContentHost.Current.DataFolderPath);

    /// <summary>The staging root: staged files of a pending update, by manifest path.</summary>
    public static string StagingRoot => GetStagingRoot(ContentHost.Current.DataFolderPath);

    /// <summary>The state root: the pending-install record and its temporary twin.</summary>
    public static string StateRoot => GetStateRoot(ContentHost.Current.DataFolderPath);

    /// <summary>File name of the install root's lock in the state root.</summary>
    public const string ContentLockFileName = "content.lock";

    /// <summary>File name of the staging root's lock in the state root.</summary>
    public const string StagingLockFileName = "staging.lock";

    /// <summary>File name of the start-up lock in the state root.</summary>
    public const string StartupLockFileName = "startup.lock";

    /// <summary>Full path of the pending-install record.</summary>
    public static string PendingInstallPath => Path.Combine(StateRoot, PendingInstallFileName);

    /// <summary>Full path of the pending-install record's temporary twin.</summary>
    public static string PendingInstallTemporaryPath => Path.Combine(StateRoot, PendingInstallTemporaryFileName);

    /// <summary>Lock file of the install root: shared by every client that runs on the content, exclusive for a change to it.</summary>
    public static string ContentLockPath => Path.Combine(StateRoot, ContentLockFileName);

    /// <summary>Lock file of the staging root: exclusive for whoever writes or consumes a staged update.</summary>
    public static string StagingLockPath => Path.Combine(StateRoot, StagingLockFileName);

    /// <summary>Lock file that lets one start-up at a time choose and change the content.</summary>
    public static string StartupLockPath => Path.Combine(StateRoot, StartupLockFileName);

    /// <summary>The platform folder of this build.</summary>
    public static string CurrentPlatformFolder => AndroidPlatformFolder;

    /// <summary>
    /// The install root of the persistent-data folder <paramref name="dataFolderPath"/>: for programs
    /// that work on a client's data folder from outside it, such as the content tool and the update client.
    /// </summary>
    public static string GetInstallRoot(string dataFolderPath) => Path.Combine(dataFolderPath, InstallFolderName);

    /// <summary>The staging root of the persistent-data folder <paramref name="dataFolderPath"/>.</summary>
    public static string GetStagingRoot(string dataFolderPath) => Path.Combine(dataFolderPath, StagingFolderName);

    /// <summary>The state root of the persistent-data folder <paramref name="dataFolderPath"/>.</summary>
    public static string GetStateRoot(string dataFolderPath) => Path.Combine(dataFolderPath, StateFolderName);

    /// <summary>The last good set's root of the persistent-data folder <paramref name="dataFolderPath"/>.</summary>
    public static string GetPreviousRoot(string dataFolderPath) => Path.Combine(dataFolderPath, PreviousFolderName);

    /// <summary>Maps a build-target name (exact, case-sensitive) to its platform folder.</summary>
    /// <exception cref="ArgumentException"><paramref name="buildTarget"/> is blank.</exception>
    /// <exception cref="NotSupportedException">The name is not a known build target.</exception>
    public static string GetPlatformFolderForBuildTarget(string? buildTarget)
    {
        if (string.IsNullOrWhiteSpace(buildTarget))
        {
            throw new ArgumentException("BuildTarget name is empty.", nameof(buildTarget));
        }

        return PlatformFolderByBuildTarget.TryGetValue(buildTarget, out var folder)
            ? folder
            : throw new NotSupportedException("Unsupported hot-update BuildTarget: " + buildTarget);
    }

    /// <summary>Whether <paramref name="buildTarget"/> maps to exactly <paramref name="platform"/>; never fails.</summary>
    public static bool IsBuildTargetCompatible(string? platform, string? buildTarget)
    {
        if (string.IsNullOrWhiteSpace(platform) || string.IsNullOrWhiteSpace(buildTarget))
        {
            return false;
        }

        return PlatformFolderByBuildTarget.TryGetValue(buildTarget, out var folder)
            && string.Equals(platform, folder, StringComparison.Ordinal);
    }

    /// <summary>
    /// Whether <paramref name="assemblyName"/> can stand as an assembly file name: no outer blanks,
    /// longer than and ending in ".dll" (any case), no unsafe or control character. Never fails.
    /// </summary>
    public static bool IsSafeAssemblyFileName(string? assemblyName)
    {
        const string DllExtension = ".dll";
        if (string.IsNullOrWhiteSpace(assemblyName)
            || !string.Equals(assemblyName, assemblyName.Trim(), StringComparison.Ordinal)
            || assemblyName.Length <= DllExtension.Length
            || !assemblyName.EndsWith(DllExtension, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        foreach (var unsafeCharacter in UnsafeAssemblyNameCharacters)
        {
            if (assemblyName.Contains(unsafeCharacter, StringComparison.Ordinal))
            {
                return false;
            }
        }

        foreach (var c in assemblyName)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Turns backslashes into "/", trims outer white space and refuses rooted paths and empty, ".",
    /// ".." or ":"-holding segments.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="relativePath"/> is blank.</exception>
    /// <exception cref="InvalidDataException">The path is rooted or has a malformed segment.</exception>
    public static string NormalizeRelativePath(string? relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath))
        {
            throw new ArgumentException("Hot-update path is empty.", nameof(relativePath));
        }

        var normalized = relativePath.Replace('\\', '/').Trim();
        if (normalized.StartsWith('/') || Path.IsPathRooted(normalized))
        {
            throw new InvalidDataException("Hot-update path must be relative: " + relativePath);
        }

        foreach (var segment in normalized.Split('/'))
        {
            // A NUL cannot stand in a file name; refusing it here keeps it an invalid-data failure
            // instead of an argument failure from the file system later on.
            if (segment.Length == 0
                || segment is "." or ".."
                || segment.Contains(':', StringComparison.Ordinal)
                || segment.Contains('\0', StringComparison.Ordinal))
            {
                throw new InvalidDataException("Invalid hot-update path: " + relativePath);
            }
        }

        return normalized;
    }

    /// <summary>Full file-system path of <paramref name="relativePath"/> below the folder <paramref name="root"/>.</summary>
    /// <exception cref="ArgumentException">A blank path, or a blank <paramref name="root"/>.</exception>
    /// <exception cref="InvalidDataException">The path is malformed or resolves outside <paramref name="root"/>.</exception>
    public static string GetSafeFilePath(string root, string? relativePath)
    {
        var normalized = NormalizeRelativePath(relativePath);
        ArgumentException.ThrowIfNullOrWhiteSpace(root);

        var rootPrefix = Path.GetFullPath(root)
            .TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var candidate = Path.GetFullPath(Path.Combine(root, normalized.Replace('/', Path.DirectorySeparatorChar)));
        return EnsureBelowRoot(rootPrefix, candidate, relativePath);
    }

    /// <summary>The platform folder, normalised.</summary>
    public static string GetPlatformRootRelativePath(string? platform) => NormalizeRelativePath(platform);

    /// <summary>The manifest path of <paramref name="platformRelativePath"/> in <paramref name="platform"/>'s folder.</summary>
    public static string GetPlatformFileRelativePath(string? platform, string? platformRelativePath) =>
        NormalizeRelativePath(GetPlatformRootRelativePath(platform) + "/" + platformRelativePath);

    /// <summary>The manifest path of the platform folder's own manifest, for example "Android/manifest.json".</summary>
    public static string GetManifestRelativePath(string? platform) => GetPlatformFileRelativePath(platform, ManifestFileName);

    /// <summary>Full path of the installed copy of a file of the current platform.</summary>
    public static string GetInstalledPlatformFilePath(string? platformRelativePath) =>
        GetSafeFilePath(InstallRoot, GetPlatformFileRelativePath(AndroidPlatformFolder, platformRelativePath));

    /// <summary>Loader URI of the packaged copy of a file of the current platform.</summary>
    public static string GetPackagedPlatformFilePath(string? platformRelativePath)
    {
        var assets = PackagedAssetsFolder();
        return GetLoaderUri(assets + "/" + GetPlatformFileRelativePath(AndroidPlatformFolder, platformRelativePath));
    }

    /// <summary>
    /// The URI form that the engine's file loader takes: a rooted file path becomes a "file" URI,
    /// an absolute URI (such as "jar:file://…") is returned unchanged.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="path"/> is blank.</exception>
    /// <exception cref="InvalidDataException">The path is neither rooted nor an absolute URI.</exception>
    public static string GetLoaderUri(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new ArgumentException("Hot-update request path is empty.", nameof(path));
        }

        if (Path.IsPathRooted(path))
        {
            return FileUri(Path.GetFullPath(path))
                ?? throw new InvalidDataException("Hot-update request path must be an absolute file path or URI: " + path);
        }

        if (Uri.TryCreate(path, UriKind.Absolute, out _))
        {
            return path;
        }

        throw new InvalidDataException("Hot-update request path must be an absolute file path or URI: " + path);
    }

    // The URI parser reads escapes in a bare path ("%2e%2e" becomes ".." and is folded away) and
    // refuses some paths outright, so its URI may name another file than the path, even one outside
    // the root the path was resolved in. Only a URI that names exactly this file is handed out.
    private static string? FileUri(string fullPath)
    {
        var plain = Uri.TryCreate(fullPath, UriKind.Absolute, out var parsed) ? parsed.AbsoluteUri : null;
        var escaped = "file://" + string.Join('/', fullPath.Split('/').Select(Uri.EscapeDataString));
        return new[] { plain, escaped }.FirstOrDefault(uri =>
            Uri.TryCreate(uri, UriKind.Absolute, out var reread) && reread.IsFile && reread.LocalPath == fullPath);
    }

    /// <summary>
    /// The manifest path of a bundle: platform, quality folder and bundle name, except on
    /// <see cref="WindowsPlatformFolder"/>, which has no quality folder.
    /// </summary>
    public static string GetBundleRelativePath(string? platform, string? quality, string? bundleName) =>
        string.Equals(platform, WindowsPlatformFolder, StringComparison.OrdinalIgnoreCase)
            ? NormalizeRelativePath(platform + "/" + bundleName)
            : NormalizeRelativePath(platform + "/" + quality + "/" + bundleName);

    /// <summary>Full path of the installed copy of a bundle.</summary>
    public static string GetInstalledBundlePath(string? platform, string? quality, string? bundleName) =>
        GetSafeFilePath(InstallRoot, GetBundleRelativePath(platform, quality, bundleName));

    /// <summary>Path of the packaged copy of a bundle below the packaged-assets folder (not a loader URI).</summary>
    public static string GetPackagedBundlePath(string? platform, string? quality, string? bundleName)
    {
        var assets = PackagedAssetsFolder();
        return assets + "/" + GetBundleRelativePath(platform, quality, bundleName);
    }

    /// <summary>The last guard of <see cref="GetSafeFilePath"/>: the candidate must lie below the root prefix.</summary>
    internal static string EnsureBelowRoot(string rootPrefix, string candidate, string? relativePath) =>
        candidate.StartsWith(rootPrefix, StringComparison.OrdinalIgnoreCase)
            ? candidate
            : throw new InvalidDataException("Hot-update path escapes root: " + relativePath);

    private static string PackagedAssetsFolder() => ContentHost.Current.PackagedAssetsPath.TrimEnd('/', '\\');
}
