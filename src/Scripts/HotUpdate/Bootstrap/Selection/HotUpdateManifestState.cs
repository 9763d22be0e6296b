using System.Diagnostics.CodeAnalysis;

/// <summary>
/// The record of which content the running game uses: the packaged manifest and the
/// active one, which is either that very record or a newer installed manifest. It answers where a
/// file of the active content lies. It holds nothing itself: it reads and writes the record of the
/// current start (<see cref="HotUpdateStart.Current"/>). Written and read on the main thread only.
/// </summary>
public static class HotUpdateManifestState
{
    private static IStartFolders StartFolders => HotUpdateStart.Current.Folders;

    // The current start's record: every member here reads and writes it.
    private static HotUpdateManifestRecord Record => HotUpdateStart.Current.Manifests;

    private static HashSet<string> ActiveFilePaths
    {
        get => Record.ActiveFilePaths;
        set => Record.ActiveFilePaths = value;
    }

    private static HashSet<string> InstalledOverridePaths
    {
        get => Record.InstalledOverridePaths;
        set => Record.InstalledOverridePaths = value;
    }

    /// <summary>The packaged manifest; absent before <see cref="Initialize"/>.</summary>
    public static ManifestInfo? PackagedManifest
    {
        get => Record.PackagedManifest;
        private set => Record.PackagedManifest = value;
    }

    /// <summary>The active manifest; absent before <see cref="Initialize"/>.</summary>
    public static ManifestInfo? ActiveManifest
    {
        get => Record.ActiveManifest;
        private set => Record.ActiveManifest = value;
    }

    /// <summary>
    /// Why this start does not run the installed content that was in force (refused or rejected);
    /// null when it runs it, or there was none. Set by the start-up before the scene Main loads.
    /// </summary>
    public static HotUpdateFallback? Fallback
    {
        get => Record.Fallback;
        internal set => Record.Fallback = value;
    }

    /// <summary>Whether both manifests are present.</summary>
    [MemberNotNullWhen(true, nameof(PackagedManifest), nameof(ActiveManifest))]
    public static bool IsInitialized => PackagedManifest is not null && ActiveManifest is not null;

    /// <summary>Whether the active manifest is a record other than the packaged one (told by identity, not content).</summary>
    public static bool UsesInstalledManifest => IsInitialized && !ReferenceEquals(ActiveManifest, PackagedManifest);

    /// <summary>The active resource version, or the empty string.</summary>
    public static string ResourceVersion => ActiveManifest?.version ?? string.Empty;

    /// <summary>The active manifest's remote root URL, or the empty string.</summary>
    public static string CdnRemoteUrl => ActiveManifest?.cdnRemoteUrl ?? string.Empty;

    /// <summary>The active manifest's hot-update root URL (where its releases are published), or the empty string.</summary>
    public static string CdnHotVRootUrl => ActiveManifest?.cdnHotVRootUrl ?? string.Empty;

    /// <summary>
    /// Records the packaged and the active manifest, both validated by
    /// <see cref="HotUpdateManifestValidator.Validate"/>. The records are held by reference; their
    /// URLs are trimmed in place. On failure the registry keeps its previous state.
    /// </summary>
    /// <exception cref="InvalidDataException">A version or URL is malformed, or the active manifest is neither the packaged record nor newer.</exception>
    public static void Initialize(ManifestInfo? packagedManifest, ManifestInfo? activeManifest)
    {
        ValidateManifest(packagedManifest, "Packaged");
        ValidateManifest(activeManifest, "Active");
        if (!ReferenceEquals(activeManifest, packagedManifest)
            && !VersionComparer.IsNewerVersion(activeManifest.version, packagedManifest.version))
        {
            throw new InvalidDataException("Active manifest must reference PackagedManifest or be a newer Installed manifest.");
        }

        var previous = (PackagedManifest, ActiveManifest, ActiveFilePaths, InstalledOverridePaths);
        PackagedManifest = packagedManifest;
        ActiveManifest = activeManifest;
        try
        {
            CacheActiveFilePaths();
            CacheInstalledOverridePaths();
        }
        catch
        {
            // Only manifests that skipped the validator can fail here; keep the registry whole.
            (PackagedManifest, ActiveManifest, ActiveFilePaths, InstalledOverridePaths) = previous;
            throw;
        }
    }

    /// <summary>
    /// Whether a file of the active content must be read from the install root, and where. False
    /// while the packaged manifest is active, or when the packaged copy equals the installed one.
    /// </summary>
    /// <param name="relativePath">The file's manifest path.</param>
    /// <param name="installedPath">The installed copy's full path when true; otherwise absent.</param>
    /// <exception cref="InvalidDataException">The path is malformed, not declared by the active manifest, or its override has vanished.</exception>
    public static bool TryResolveInstalledFile(string? relativePath, [NotNullWhen(true)] out string? installedPath)
    {
        installedPath = null;
        if (!UsesInstalledManifest)
        {
            return false;
        }

        var normalized = HotUpdatePaths.NormalizeRelativePath(relativePath);
        if (!ActiveFilePaths.Contains(normalized))
        {
            throw new InvalidDataException("File is not declared by the active manifest: " + normalized);
        }

        if (!InstalledOverridePaths.Contains(normalized))
        {
            return false;
        }

        var candidate = HotUpdatePaths.GetSafeFilePath(StartFolders.InstallRoot, normalized);
        if (!File.Exists(candidate))
        {
            throw new InvalidDataException("Installed file is missing: " + normalized);
        }

        installedPath = candidate;
        return true;
    }

    /// <summary>
    /// Tells that the active installed version runs well: if it is on trial, it leaves its trial at
    /// once and later starts keep it whatever happens to them. Game code may call it as soon as it
    /// knows; otherwise the start-up calls it once the scene Main has run for
    /// <see cref="HotUpdateTrial.ConfirmationDelay"/>. Main thread.
    /// </summary>
    /// <returns>True when a trial ended; false when the active version was not on trial or could not be confirmed (with a warning).</returns>
    public static bool ConfirmActiveManifest()
    {
        if (!UsesInstalledManifest || !HotUpdateTrial.Confirm(ActiveManifest?.version))
        {
            return false;
        }

        SignedContentPolicy.Current.RecordConfirmed(ActiveManifest!.version!, StartFolders.StateRoot);
        return true;
    }

    /// <summary>The active manifest's entry for a manifest path, or null when the active manifest does not list it.</summary>
    internal static UpdateFileInfo? FindActiveEntry(string manifestPath) =>
        ActiveManifest?.files?.FirstOrDefault(file => string.Equals(file.path, manifestPath, StringComparison.Ordinal));

    /// <summary>Forgets both manifests and every cached path.</summary>
    public static void Clear()
    {
        PackagedManifest = null;
        ActiveManifest = null;
        Fallback = null;
        ActiveFilePaths.Clear();
        InstalledOverridePaths.Clear();
    }

    private static void CacheActiveFilePaths()
    {
        ActiveFilePaths = new HashSet<string>(StringComparer.Ordinal);
        if (ActiveManifest?.files is null)
        {
            return;
        }

        foreach (var file in ActiveManifest.files)
        {
            ActiveFilePaths.Add(HotUpdatePaths.NormalizeRelativePath(file.path));
        }
    }

    private static void CacheInstalledOverridePaths()
    {
        InstalledOverridePaths = new HashSet<string>(StringComparer.Ordinal);
        if (!UsesInstalledManifest)
        {
            return;
        }

        foreach (var file in HotUpdateManifestValidator.GetInstalledOverrideFiles(PackagedManifest, ActiveManifest))
        {
            InstalledOverridePaths.Add(HotUpdatePaths.NormalizeRelativePath(file.path));
        }
    }

    private static void ValidateManifest([NotNull] ManifestInfo? manifest, string source)
    {
        if (manifest is null || string.IsNullOrWhiteSpace(manifest.version))
        {
            throw new InvalidDataException(source + " hot-update manifest version is required.");
        }

        VersionComparer.Validate(manifest.version, source + " resource version");

        var remoteUrl = (manifest.cdnRemoteUrl ?? string.Empty).Trim();
        if (!string.IsNullOrWhiteSpace(remoteUrl))
        {
            HotUpdateManifestValidator.ValidateAbsoluteUrl(remoteUrl, source + " hot-update manifest cdnRemoteUrl");
        }

        var hotVRootUrl = (manifest.cdnHotVRootUrl ?? string.Empty).Trim();
        if (!string.IsNullOrWhiteSpace(hotVRootUrl))
        {
            HotUpdateManifestValidator.ValidateAbsoluteUrl(hotVRootUrl, source + " hot-update manifest cdnHotVRootUrl");
        }

        manifest.cdnRemoteUrl = remoteUrl;
        manifest.cdnHotVRootUrl = hotVRootUrl;
    }
}
