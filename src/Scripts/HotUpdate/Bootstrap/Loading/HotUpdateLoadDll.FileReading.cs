using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Vellmark.Engine.Loading.Files;
using Vellmark.Engine.Logging;
using Vellmark.Storage;

public sealed partial class HotUpdateLoadDll
{
    private const string InstalledFileInvalid = "Installed file is missing or invalid: ";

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
            dllBytesByPath[asset] = ReadCheckedInstalledFile(asset, installedPath);
            yield break;
        }

        yield return ReadBytesFromPackagedAssets(asset);
    }

    /// <summary>
    /// Reads an installed startup file and checks the bytes read, the very ones handed on, against
    /// the active manifest's size and MD5: a file changed after the manifest was chosen is not used.
    /// Only a regular file below the install root, reached without a link, is read.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is missing, larger than its entry, or its bytes differ from the entry.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    internal static byte[] ReadCheckedInstalledFile(string asset, string installedPath)
    {
        var manifestPath = HotUpdatePaths.GetPlatformFileRelativePath(HotUpdatePaths.CurrentPlatformFolder, asset);
        var entry = HotUpdateManifestState.FindActiveEntry(manifestPath)
            ?? throw new InvalidDataException("File is not declared by the active manifest: " + manifestPath);
        return ReadCheckedFile(StartFolders.InstallRoot, installedPath, manifestPath, entry);
    }

    /// <summary>The checking read of <see cref="ReadCheckedInstalledFile"/> with everything resolved: safe on any thread.</summary>
    internal static byte[] ReadCheckedFile(string installRoot, string installedPath, string manifestPath, UpdateFileInfo entry)
    {
        byte[] bytes;
        try
        {
            bytes = ContainedFiles.ReadAllBytes(installRoot, installedPath, (int)Math.Min(entry.size, Array.MaxLength));
        }
        catch (Exception ex) when (ex is FileNotFoundException or UnsafeFileException or InvalidDataException)
        {
            VerifiedInstalledFiles.Forget(installRoot);
            throw new InvalidDataException(InstalledFileInvalid + manifestPath, ex);
        }

        if (!HotUpdateManifestValidator.IsContentValid(bytes, entry) || !IsSignedContent(manifestPath, bytes))
        {
            // The selection may have taken the file on the record's word: the next start checks it in full.
            VerifiedInstalledFiles.Forget(installRoot);
            throw new InvalidDataException(InstalledFileInvalid + manifestPath);
        }

        return bytes;
    }

    // Where a proof accepted the set, the bytes must also have the SHA-256 that it signs.
    private static bool IsSignedContent(string manifestPath, byte[] bytes)
    {
        if (HotUpdateStart.Current.ActiveTargets is not { } set
            || !ReferenceEquals(set.Manifest, HotUpdateManifestState.ActiveManifest)
            || set.Targets.Targets.GetValueOrDefault(manifestPath)?.Sha256 is not { } signed)
        {
            return true;
        }

        return string.Equals(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), signed, StringComparison.Ordinal);
    }

    /// <summary>Whether the active manifest overrides <paramref name="asset"/> with an installed copy, and its full path.</summary>
    /// <exception cref="InvalidDataException">The registry refuses the path.</exception>
    internal static bool TryGetInstalledPath(string asset, [NotNullWhen(true)] out string? installedPath) =>
        HotUpdateManifestState.TryResolveInstalledFile(
            HotUpdatePaths.GetPlatformFileRelativePath(HotUpdatePaths.CurrentPlatformFolder, asset), out installedPath);

    /// <summary>The full path that the installed copy of <paramref name="asset"/> has or would have.</summary>
    internal static string GetInstalledPath(string asset) => StartFolders.InstalledPlatformFilePath(asset);

    /// <summary>The loader URI of the packaged copy of <paramref name="asset"/>.</summary>
    internal static string GetPackagedAssetsPath(string asset) => StartFolders.PackagedPlatformFileUri(asset);

    /// <summary>
    /// The signed targets that accepted an installed set, when a proof did (a build that trusts a
    /// root), with that set's manifest; set by the selection before any installed file is read and
    /// used only while that manifest is the active one.
    /// </summary>
    internal sealed record SignedSet(ManifestInfo Manifest, Vellmark.Releases.Metadata.TargetsMetadata Targets);
}
