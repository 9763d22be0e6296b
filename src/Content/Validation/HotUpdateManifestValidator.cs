/// <summary>
/// The rules a manifest must satisfy before any of its files is trusted. Validation fails fast,
/// names the manifest by the caller's source label, and normalises the manifest in place (URLs
/// trimmed, paths normalised) so that later code can compare paths as plain strings.
/// </summary>
public static partial class HotUpdateManifestValidator
{
    /// <summary>Platform-relative path of the runtime assembly receipt.</summary>
    public const string RuntimeAssembliesReceiptRelativePath = "RuntimeAssembliesReceipt.json";

    private const string AotMetadataRelativePath = HotUpdatePaths.AotMetadataRelativePath;
    private const string RuntimeDllRelativePath = "Dlls/System.Platform.dll.bytes";
    private const string NetworkDllRelativePath = "Dlls/System.Network.dll.bytes";
    private const int HashLength = 32;
    private const string ManifestTemporarySuffix = ".tmp";

    /// <summary>
    /// Validates <paramref name="manifest"/> and rewrites it into its normalised form. The changes
    /// made before a failing test stay in the record.
    /// </summary>
    /// <param name="manifest">The manifest; modified in place.</param>
    /// <param name="source">Label of the manifest in failure messages, for example "installed manifest".</param>
    /// <param name="requireDownloadUrl">Whether <c>cdnHotVRootUrl</c> must be present.</param>
    /// <param name="expectedPlatform">The platform folder the manifest must be built for.</param>
    /// <exception cref="InvalidDataException">The manifest breaks a rule.</exception>
    /// <exception cref="ArgumentException"><paramref name="expectedPlatform"/> is blank, or a listed path is blank.</exception>
    public static void Validate(ManifestInfo? manifest, string source, bool requireDownloadUrl, string? expectedPlatform)
    {
        if (manifest is null
            || string.IsNullOrWhiteSpace(manifest.version)
            || manifest.files is null
            || manifest.startupFiles is null)
        {
            throw new InvalidDataException("Invalid " + source + ": version/files/startupFiles missing.");
        }

        VersionComparer.Validate(manifest.version, source + " resource version");

        manifest.cdnHotVRootUrl = (manifest.cdnHotVRootUrl ?? string.Empty).Trim();
        manifest.cdnRemoteUrl = (manifest.cdnRemoteUrl ?? string.Empty).Trim();
        if (requireDownloadUrl || !string.IsNullOrWhiteSpace(manifest.cdnHotVRootUrl))
        {
            ValidateAbsoluteUrl(manifest.cdnHotVRootUrl, "Invalid " + source + " cdnHotVRootUrl");
        }

        ValidateOptionalAbsoluteUrl(manifest.cdnRemoteUrl, "Invalid " + source + " cdnRemoteUrl");
        ValidatePlatform(manifest, source, expectedPlatform);

        var platform = manifest.platform!;
        var filePaths = ValidateFiles(manifest.files, source, platform);
        ValidateStartupFiles(manifest.startupFiles, filePaths, source, platform);
    }

    /// <summary><see cref="Validate"/> without requiring a download URL.</summary>
    public static void ValidateInstalled(ManifestInfo? manifest, string source, string? expectedPlatform) =>
        Validate(manifest, source, requireDownloadUrl: false, expectedPlatform);

    /// <summary>
    /// Accepts a root URL to which relative paths can be appended: an absolute URI with an explicit
    /// scheme, either "file" or followed by "//", without query or fragment.
    /// </summary>
    /// <param name="url">The URL.</param>
    /// <param name="source">The whole message prefix, for example "Invalid installed manifest cdnHotVRootUrl".</param>
    /// <exception cref="InvalidDataException">The URL is not acceptable.</exception>
    public static void ValidateAbsoluteUrl(string? url, string source)
    {
        var accepted = Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && HasExplicitScheme(url!, uri)
            && (string.Equals(uri.Scheme, Uri.UriSchemeFile, StringComparison.Ordinal) || HasAuthoritySyntax(url))
            && uri.Query.Length == 0
            && uri.Fragment.Length == 0;
        if (!accepted)
        {
            throw new InvalidDataException(source + ": URL must be an appendable absolute root without query or fragment.");
        }
    }

    /// <summary>Accepts a blank URL; otherwise as <see cref="ValidateAbsoluteUrl"/>.</summary>
    public static void ValidateOptionalAbsoluteUrl(string? url, string source)
    {
        if (!string.IsNullOrWhiteSpace(url))
        {
            ValidateAbsoluteUrl(url, source);
        }
    }

    /// <summary>The four manifest paths that every manifest of <paramref name="platform"/> lists among its startup files.</summary>
    public static IReadOnlyList<string> GetRequiredStartupPaths(string? platform) => Array.AsReadOnly(
    [
        HotUpdatePaths.GetPlatformFileRelativePath(platform, RuntimeDllRelativePath),
        HotUpdatePaths.GetPlatformFileRelativePath(platform, NetworkDllRelativePath),
        HotUpdatePaths.GetPlatformFileRelativePath(platform, AotMetadataRelativePath),
        HotUpdatePaths.GetPlatformFileRelativePath(platform, HotUpdatePaths.MainSceneBundleFileName),
    ]);

    private static bool HasAuthoritySyntax(string? url)
    {
        var colon = url?.IndexOf(':', StringComparison.Ordinal) ?? -1;
        return colon >= 0
            && colon + 2 < url!.Length
            && url[colon + 1] == '/'
            && url[colon + 2] == '/';
    }

    // The URI parser also takes a bare file path ("/data/cdn", "C:\cdn") as a file URI; a root URL
    // must spell its scheme.
    private static bool HasExplicitScheme(string url, Uri uri) =>
        url.AsSpan().TrimStart().StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase);

    private static void ValidatePlatform(ManifestInfo manifest, string source, string? expectedPlatform)
    {
        if (string.IsNullOrWhiteSpace(expectedPlatform))
        {
            throw new ArgumentException("Expected hot-update platform is required.", nameof(expectedPlatform));
        }

        if (string.IsNullOrWhiteSpace(manifest.platform))
        {
            throw new InvalidDataException("Invalid " + source + ": platform missing.");
        }

        if (!string.Equals(manifest.platform, expectedPlatform, StringComparison.Ordinal))
        {
            throw new InvalidDataException(
                "Invalid " + source + ": platform mismatch, expected=" + expectedPlatform + ", actual=" + manifest.platform + ".");
        }
    }

    private static HashSet<string> ValidateFiles(IEnumerable<UpdateFileInfo> files, string source, string platform)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        var manifestPath = HotUpdatePaths.GetManifestRelativePath(platform);
        foreach (var file in files)
        {
            ValidateFile(file, source);
            var normalized = HotUpdatePaths.NormalizeRelativePath(file.path);
            ValidatePlatformPath(normalized, source, platform);

            // The installed manifest is the install's commit marker, written only through its
            // temporary name by the commit: a listed file by either name would overwrite it.
            if (string.Equals(normalized, manifestPath, StringComparison.Ordinal)
                || string.Equals(normalized, manifestPath + ManifestTemporarySuffix, StringComparison.Ordinal))
            {
                throw new InvalidDataException("Manifest file cannot be listed as a file in " + source + ": " + normalized);
            }

            if (!paths.Add(normalized))
            {
                throw new InvalidDataException("Duplicate path in " + source + ": " + normalized);
            }

            file.path = normalized;
        }

        return paths;
    }

    private static void ValidateStartupFiles(List<string> startupFiles, HashSet<string> filePaths, string source, string platform)
    {
        var startupPaths = NormalizeManifestPaths(startupFiles, source, platform, "startup file");
        foreach (var path in startupFiles)
        {
            if (!filePaths.Contains(path))
            {
                throw new InvalidDataException("Startup file is missing from files in " + source + ": " + path);
            }
        }

        foreach (var required in GetRequiredStartupPaths(platform))
        {
            if (!startupPaths.Contains(required))
            {
                throw new InvalidDataException("Required startup file is missing from " + source + ": " + required);
            }
        }
    }

    private static HashSet<string> NormalizeManifestPaths(List<string> paths, string source, string platform, string label)
    {
        var normalizedPaths = new HashSet<string>(StringComparer.Ordinal);
        for (var index = 0; index < paths.Count; index++)
        {
            var normalized = HotUpdatePaths.NormalizeRelativePath(paths[index]);
            ValidatePlatformPath(normalized, source, platform);
            if (!normalizedPaths.Add(normalized))
            {
                throw new InvalidDataException("Duplicate " + label + " in " + source + ": " + normalized);
            }

            paths[index] = normalized;
        }

        return normalizedPaths;
    }

    private static void ValidatePlatformPath(string path, string source, string platform)
    {
        if (!path.StartsWith(HotUpdatePaths.GetPlatformRootRelativePath(platform) + "/", StringComparison.Ordinal))
        {
            throw new InvalidDataException("File is outside platform root in " + source + ": " + path);
        }
    }

    private static void ValidateFile(UpdateFileInfo? file, string source)
    {
        if (file is null
            || file.size < 0
            || string.IsNullOrWhiteSpace(file.hash)
            || file.hash.Length != HashLength)
        {
            throw new InvalidDataException("Invalid file entry in " + source + ".");
        }
    }
}
