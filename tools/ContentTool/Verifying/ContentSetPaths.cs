namespace Vellmark.ContentTool.Verifying;

/// <summary>Where the files of a content set lie below its root folder.</summary>
public static class ContentSetPaths
{
    /// <summary>The full path of a platform-relative file below <paramref name="root"/>; never outside it.</summary>
    public static string File(string root, string platformRelativePath) =>
        HotUpdatePaths.GetSafeFilePath(root, HotUpdatePaths.GetPlatformFileRelativePath(HotUpdatePaths.CurrentPlatformFolder, platformRelativePath));
}
