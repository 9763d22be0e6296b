using System.Text;
using Vellmark.Engine.Serialization;

namespace Vellmark.ContentTool.Verifying;

/// <summary>
/// Reads the AOT list the way the client's start-up does, check for check and message for
/// message, and turns it into the platform-relative paths of the AOT images.
/// </summary>
public static class AotListReader
{
    private const string Platform = "Android";

    /// <summary>Parses the list; <paramref name="hotUpdateImagePaths"/> are the receipt's image paths.</summary>
    /// <exception cref="InvalidDataException">The list breaks a rule; the message is the client's.</exception>
    public static List<string> Parse(byte[]? metadataBytes, IEnumerable<string> hotUpdateImagePaths)
    {
        if (metadataBytes is null || metadataBytes.Length == 0)
        {
            throw new InvalidDataException("AOTMetadata.json is empty.");
        }

        AOTMetadataInfo? info;
        try
        {
            info = JsonRecordMapper.FromJson<AOTMetadataInfo>(Encoding.UTF8.GetString(metadataBytes));
        }
        catch (Exception ex)
        {
            throw new InvalidDataException("AOTMetadata.json is not valid JSON.", ex);
        }

        if (info is null)
        {
            throw new InvalidDataException("AOTMetadata.json content is empty.");
        }

        if (info.formatVersion != AOTMetadataInfo.CurrentFormatVersion)
        {
            throw new InvalidDataException($"AOTMetadata.json format version mismatch: expected={AOTMetadataInfo.CurrentFormatVersion}, actual={info.formatVersion}.");
        }

        if (!string.Equals(info.platform, Platform, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"AOTMetadata.json platform mismatch: expected={Platform}, actual={info.platform ?? "<null>"}.");
        }

        if (!HotUpdatePaths.IsBuildTargetCompatible(info.platform, info.buildTarget))
        {
            throw new InvalidDataException($"AOTMetadata.json BuildTarget is incompatible with platform: platform={info.platform}, buildTarget={info.buildTarget ?? "<null>"}.");
        }

        if (info.assemblies is null || info.assemblies.Length == 0)
        {
            throw new InvalidDataException("AOTMetadata.json must contain at least one assembly.");
        }

        var reserved = ReservedNames(hotUpdateImagePaths);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var result = new List<string>();
        foreach (var name in info.assemblies)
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

            result.Add("Dlls/" + name + ".bytes");
        }

        return result;
    }

    // The two core names, and every hot-update image's file name without its last extension.
    private static HashSet<string> ReservedNames(IEnumerable<string> hotUpdateImagePaths)
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "System.Platform.dll", "System.Network.dll" };
        foreach (var path in hotUpdateImagePaths)
        {
            names.Add(Path.GetFileNameWithoutExtension(path[(path.LastIndexOf('/') + 1)..]));
        }

        return names;
    }
}
