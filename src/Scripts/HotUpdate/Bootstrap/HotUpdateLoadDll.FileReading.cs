using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Vellmark.Engine.Loading.Files;
using Vellmark.Engine.Logging;

public sealed partial class HotUpdateLoadDll
{
    /// <summary>
    /// Reads the packaged copy of <paramref name="asset"/> into the byte store, replacing an entry
    /// of that key. A failed read is logged as an error and leaves no entry; it does not fail the routine.
    /// </summary>
    internal static IEnumerator ReadBytesFromPackagedAssets(string asset)
    {
        var uri = GetPackagedAssetsPath(asset);
        var request = FileRequest.Get(uri);
        try
        {
            yield return request.Send();
            if (request.Succeeded && request.Bytes is { } bytes)
            {
                dllBytesByPath[asset] = bytes;
            }
            else
            {
                EngineLog.Error("Failed to read hot-update file from PackagedAssets: " + uri + ". " + request.Error);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Reads <paramref name="asset"/> into the byte store: the installed copy at once, from the
    /// file system, when the active manifest overrides it; otherwise the packaged copy.
    /// </summary>
    internal IEnumerator LoadOneFile(string asset)
    {
        if (TryGetInstalledPath(asset, out var installedPath))
        {
            dllBytesByPath[asset] = File.ReadAllBytes(installedPath);
            yield break;
        }

        yield return ReadBytesFromPackagedAssets(asset);
    }

    /// <summary>Whether the active manifest overrides <paramref name="asset"/> with an installed copy, and its full path.</summary>
    /// <exception cref="InvalidDataException">The registry refuses the path.</exception>
    internal static bool TryGetInstalledPath(string asset, [NotNullWhen(true)] out string? installedPath) =>
        HotUpdateManifestState.TryResolveInstalledFile(
            HotUpdatePaths.GetPlatformFileRelativePath(HotUpdatePaths.CurrentPlatformFolder, asset), out installedPath);

    /// <summary>The full path that the installed copy of <paramref name="asset"/> has or would have.</summary>
    internal static string GetInstalledPath(string asset) => HotUpdatePaths.GetInstalledPlatformFilePath(asset);

    /// <summary>The loader URI of the packaged copy of <paramref name="asset"/>.</summary>
    internal static string GetPackagedAssetsPath(string asset) => HotUpdatePaths.GetPackagedPlatformFilePath(asset);
}
