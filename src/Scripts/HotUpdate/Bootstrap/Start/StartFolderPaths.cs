/// <summary>The files and copies a start reaches in its folders, each put together from <see cref="IStartFolders"/>.</summary>
internal static class StartFolderPaths
{
    /// <summary>Full path of the pending-install record.</summary>
    public static string PendingInstallPath(this IStartFolders folders) =>
        Path.Combine(folders.StateRoot, HotUpdatePaths.PendingInstallFileName);

    /// <summary>Full path of the pending-install record's temporary twin.</summary>
    public static string PendingInstallTemporaryPath(this IStartFolders folders) =>
        Path.Combine(folders.StateRoot, HotUpdatePaths.PendingInstallTemporaryFileName);

    /// <summary>Lock file of the install root.</summary>
    public static string ContentLockPath(this IStartFolders folders) =>
        Path.Combine(folders.StateRoot, HotUpdatePaths.ContentLockFileName);

    /// <summary>Lock file of the staging root.</summary>
    public static string StagingLockPath(this IStartFolders folders) =>
        Path.Combine(folders.StateRoot, HotUpdatePaths.StagingLockFileName);

    /// <summary>Lock file that lets one start-up at a time choose and change the content.</summary>
    public static string StartupLockPath(this IStartFolders folders) =>
        Path.Combine(folders.StateRoot, HotUpdatePaths.StartupLockFileName);

    /// <summary>Full path that the installed copy of a file of the current platform has or would have.</summary>
    public static string InstalledPlatformFilePath(this IStartFolders folders, string? platformRelativePath) =>
        HotUpdatePaths.GetSafeFilePath(folders.InstallRoot, HotUpdatePaths.GetPlatformFileRelativePath(HotUpdatePaths.CurrentPlatformFolder, platformRelativePath));

    /// <summary>Loader URI of the packaged copy of a file of the current platform.</summary>
    public static string PackagedPlatformFileUri(this IStartFolders folders, string? platformRelativePath) =>
        HotUpdatePaths.GetLoaderUri(folders.PackagedAssets.TrimEnd('/', '\\') + "/" + HotUpdatePaths.GetPlatformFileRelativePath(HotUpdatePaths.CurrentPlatformFolder, platformRelativePath));
}
