using System.Globalization;
using System.Text;
using Vellmark.Engine.Loading.Assemblies;
using Vellmark.Engine.Serialization;

public sealed partial class HotUpdateLoadDll
{
    // Loaded images whose bytes the collector gives back before the next loads: about 3 ms a
    // collection, against a peak of every image twice (the read set and the runtime's copies).
    private const int CollectAfterReleasedBytes = 16 * 1024 * 1024;

    private const string DllFolderPrefix = "Dlls/";
    private const string ImageExtension = ".bytes";

    /// <summary>Reads and checks the AOT list and returns its image paths ("Dlls/" + name + ".bytes") in list order.</summary>
    /// <exception cref="InvalidDataException">The list is empty, not JSON, for another platform or build target, or names an unsafe, repeated or reserved assembly.</exception>
    internal static List<string> ParseAotAssemblyFiles(byte[]? metadataBytes) =>
        ParseAotAssemblyFiles(metadataBytes, ReservedHotUpdateAssemblyNames);

    /// <summary>
    /// Reads and checks the AOT list against the given reserved names (see <see cref="ReservedNamesFor"/>);
    /// the content tool checks a content set with it, away from the driver's process-wide state.
    /// </summary>
    internal static List<string> ParseAotAssemblyFiles(byte[]? metadataBytes, IReadOnlySet<string> reserved)
    {
        if (metadataBytes is null || metadataBytes.Length == 0)
        {
            throw new InvalidDataException("AOTMetadata.json is empty.");
        }

        AOTMetadataInfo? metadata;
        try
        {
            metadata = JsonRecordMapper.FromJson(Encoding.UTF8.GetString(metadataBytes), HotUpdateJsonContext.Default.AOTMetadataInfo);
        }
        catch (Exception ex)
        {
            throw new InvalidDataException("AOTMetadata.json is not valid JSON.", ex);
        }

        if (metadata is null)
        {
            throw new InvalidDataException("AOTMetadata.json content is empty.");
        }

        if (metadata.formatVersion != AOTMetadataInfo.CurrentFormatVersion)
        {
            throw new InvalidDataException(
                string.Format(CultureInfo.InvariantCulture, "AOTMetadata.json format version mismatch: expected={0}, ", AOTMetadataInfo.CurrentFormatVersion)
                + string.Format(CultureInfo.InvariantCulture, "actual={0}.", metadata.formatVersion));
        }

        if (!string.Equals(metadata.platform, ExpectedPlatform, StringComparison.Ordinal))
        {
            throw new InvalidDataException(
                "AOTMetadata.json platform mismatch: expected=" + ExpectedPlatform + ", actual=" + (metadata.platform ?? "<null>") + ".");
        }

        if (!HotUpdatePaths.IsBuildTargetCompatible(metadata.platform, metadata.buildTarget))
        {
            throw new InvalidDataException(
                "AOTMetadata.json BuildTarget is incompatible with platform: platform=" + metadata.platform
                + ", buildTarget=" + (metadata.buildTarget ?? "<null>") + ".");
        }

        if (metadata.assemblies is null || metadata.assemblies.Length == 0)
        {
            throw new InvalidDataException("AOTMetadata.json must contain at least one assembly.");
        }

        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var result = new List<string>(metadata.assemblies.Length);
        foreach (var name in metadata.assemblies)
        {
            if (!HotUpdatePaths.IsSafeAssemblyFileName(name))
            {
                throw new InvalidDataException("Invalid AOT assembly name in AOTMetadata.json: " + name);
            }

            if (!seen.Add(name))
            {
                throw new InvalidDataException("Duplicate AOT assembly in AOTMetadata.json: " + name);
            }

            if (reserved.Contains(name))
            {
                throw new InvalidDataException("AOT assembly conflicts with a hot-update DLL: " + name);
            }

            result.Add(DllFolderPrefix + name + ImageExtension);
        }

        return result;
    }

    /// <summary>Hands every AOT image to the hot-update runtime as supplementary metadata, in list order, releasing each.</summary>
    /// <exception cref="InvalidDataException">The runtime refuses an image.</exception>
    internal void LoadMetadataForAotAssemblies()
    {
        foreach (var path in aotAssemblyFiles)
        {
            var image = StoredImage(path);
            var result = HotUpdateRuntime.LoadSupplementaryMetadata(image, MetadataMatchMode.Permissive);
            if (result != MetadataLoadResult.Ok)
            {
                throw new InvalidDataException(string.Format(
                    CultureInfo.InvariantCulture, "Failed to load AOT supplementary metadata: {0}, result={1}", path, result));
            }

            dllBytesByPath.Remove(path);
        }
    }

    /// <summary>Unscrambles every hot-update image in place and loads it, in receipt order; then empties the byte store.</summary>
    /// <exception cref="InvalidDataException">An image is shorter than its scrambled head.</exception>
    internal static void LoadHotUpdateAssemblies()
    {
        long releasedSinceCollection = 0;
        for (var index = 0; index < HotUpdateDllPaths.Length; index++)
        {
            var path = HotUpdateDllPaths[index];
            var image = StoredImage(path);
            DllScramblerKey.ApplyToHead(image, DllEncryptionKey, path);
            HotUpdateRuntime.LoadAssembly(image);
            dllBytesByPath.Remove(path);

            // A loaded image's bytes are garbage, but the collector would give them back only after
            // the last image, when the runtime holds its own copy of every one as well.
            releasedSinceCollection += image.Length;
            if (releasedSinceCollection >= CollectAfterReleasedBytes && index < HotUpdateDllPaths.Length - 1)
            {
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
                releasedSinceCollection = 0;
            }
        }

        dllBytesByPath.Clear();
    }

    // The read step has made sure every image is in the store; a missing one still fails clearly.
    private static byte[] StoredImage(string path) =>
        dllBytesByPath.TryGetValue(path, out var image)
            ? image
            : throw new FileNotFoundException("Required hot-update file could not be loaded: " + path);
}
