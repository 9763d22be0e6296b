using System.Globalization;
using Vellmark.Content;

public static partial class HotUpdateManifestValidator
{
    private const int ReceiptFormatVersion = 3;
    private const string DllPathPrefix = "Dlls/";
    private const string AssemblyImageSuffix = ".dll.bytes";
    private const string ImageExtension = ".bytes";

    /// <summary>
    /// The hot-update assembly images in load order, exactly as the receipt writes them, after
    /// proving that every entry matches the manifest's entry (size and digest) and is a startup file,
    /// and that the core images are present, "System.Platform" before "System.Network".
    /// </summary>
    /// <param name="manifest">The active manifest, validated.</param>
    /// <param name="receipt">The runtime assembly receipt, or absent.</param>
    /// <param name="source">Label of the manifest in failure messages.</param>
    /// <exception cref="InvalidDataException">The receipt is invalid or does not match the manifest.</exception>
    public static List<string> GetHotUpdateAssemblyFiles(ManifestInfo manifest, RuntimeAssemblyLoadReceipt? receipt, string source)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        if (receipt is null
            || receipt.formatVersion != ReceiptFormatVersion
            || receipt.assemblies is null
            || !HotUpdatePaths.IsBuildTargetCompatible(manifest.platform, receipt.target))
        {
            throw new InvalidDataException("Invalid runtime assembly receipt in " + source + ".");
        }

        var receiptPath = HotUpdatePaths.GetPlatformFileRelativePath(manifest.platform, RuntimeAssembliesReceiptRelativePath);
        if (!IsStartupFile(manifest, receiptPath) || FindFile(manifest, receiptPath) is null)
        {
            throw new InvalidDataException("Runtime assembly receipt missing from startup files in " + source + ".");
        }

        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var result = new List<string>(receipt.assemblies.Count);
        foreach (var entry in receipt.assemblies)
        {
            var path = entry?.path;
            if (path is null || !IsAssemblyImagePath(path) || !seen.Add(path))
            {
                throw new InvalidDataException("Invalid or duplicate hot-update DLL in " + source + ": " + path);
            }

            var manifestPath = HotUpdatePaths.GetPlatformFileRelativePath(manifest.platform, path);
            var declared = FindFile(manifest, manifestPath);
            if (declared is null
                || !SameFile.Entries(declared, entry)
                || !IsStartupFile(manifest, manifestPath))
            {
                throw new InvalidDataException("Hot-update DLL receipt/manifest mismatch in " + source + ": " + path);
            }

            result.Add(path);
        }

        var platformIndex = result.IndexOf(RuntimeDllRelativePath);
        var networkIndex = result.IndexOf(NetworkDllRelativePath);
        if (platformIndex < 0 || networkIndex <= platformIndex)
        {
            throw new InvalidDataException("Core hot-update assemblies missing or out of dependency order in " + source + ".");
        }

        return result;
    }

    /// <summary>
    /// Proves that the startup files below the platform's "Dlls" folder are exactly the required
    /// files, the hot-update images and the AOT images: nothing missing, nothing extra.
    /// </summary>
    /// <param name="manifest">The active manifest.</param>
    /// <param name="aotAssemblyFiles">Platform-relative AOT image paths ("Dlls/" + name + ".bytes").</param>
    /// <param name="source">Label of the manifest in failure messages.</param>
    /// <param name="hotUpdateAssemblyFiles">Platform-relative hot-update image paths; absent means the two core images.</param>
    /// <exception cref="InvalidDataException">The startup set is not closed.</exception>
    public static void ValidateAotStartupClosure(
        ManifestInfo? manifest,
        IEnumerable<string> aotAssemblyFiles,
        string source,
        IEnumerable<string>? hotUpdateAssemblyFiles)
    {
        if (manifest?.startupFiles is null)
        {
            throw new InvalidDataException("Invalid " + source + ": startupFiles missing.");
        }

        ArgumentNullException.ThrowIfNull(aotAssemblyFiles);
        var expected = new HashSet<string>(StringComparer.Ordinal);
        foreach (var aotPath in aotAssemblyFiles)
        {
            expected.Add(HotUpdatePaths.GetPlatformFileRelativePath(manifest.platform, aotPath));
        }

        string[] hotImages = hotUpdateAssemblyFiles is null
            ? [RuntimeDllRelativePath, NetworkDllRelativePath]
            : [.. hotUpdateAssemblyFiles];
        var hotPaths = new List<string>(hotImages.Length);
        foreach (var image in hotImages)
        {
            hotPaths.Add(HotUpdatePaths.GetPlatformFileRelativePath(manifest.platform, image));
        }

        foreach (var hotPath in hotPaths)
        {
            if (!manifest.startupFiles.Contains(hotPath) || expected.Contains(hotPath))
            {
                throw new InvalidDataException("Invalid hot-update startup entry in " + source + ": " + hotPath);
            }
        }

        var actual = CollectAotStartupPaths(manifest, new HashSet<string>(hotPaths, StringComparer.Ordinal));
        if (!actual.SetEquals(expected))
        {
            throw new InvalidDataException(string.Format(
                CultureInfo.InvariantCulture,
                "AOT startup closure mismatch in {0}: expected={1}, actual={2}.",
                source,
                expected.Count,
                actual.Count));
        }
    }

    private static HashSet<string> CollectAotStartupPaths(ManifestInfo manifest, HashSet<string> hotPaths)
    {
        var fixedPaths = new HashSet<string>(GetRequiredStartupPaths(manifest.platform), StringComparer.Ordinal);
        fixedPaths.UnionWith(hotPaths);
        var dllFolderPrefix = HotUpdatePaths.GetPlatformFileRelativePath(manifest.platform, HotUpdatePaths.DllFolderName) + "/";

        var aotPaths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var startupPath in manifest.startupFiles!)
        {
            if (startupPath is not null
                && startupPath.StartsWith(dllFolderPrefix, StringComparison.Ordinal)
                && !fixedPaths.Contains(startupPath))
            {
                aotPaths.Add(startupPath);
            }
        }

        return aotPaths;
    }

    // "Dlls/" + a safe assembly file name + ".bytes", written exactly so: receipt paths are not normalised.
    private static bool IsAssemblyImagePath(string path) =>
        path.StartsWith(DllPathPrefix, StringComparison.Ordinal)
        && path.EndsWith(AssemblyImageSuffix, StringComparison.Ordinal)
        && HotUpdatePaths.IsSafeAssemblyFileName(path[DllPathPrefix.Length..^ImageExtension.Length]);

    private static bool IsStartupFile(ManifestInfo manifest, string manifestPath) =>
        manifest.startupFiles?.Contains(manifestPath) == true;

    private static UpdateFileInfo? FindFile(ManifestInfo manifest, string manifestPath) =>
        manifest.files?.Find(file => string.Equals(file?.path, manifestPath, StringComparison.Ordinal));
}
