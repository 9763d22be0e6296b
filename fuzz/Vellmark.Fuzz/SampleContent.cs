using System.Text;
using Vellmark.Engine.Serialization;

namespace Vellmark.Fuzz;

/// <summary>
/// The sample game's built content set, copied beside the program as seeds: a valid manifest,
/// receipt, AOT list, assembly images and scene bundle that agree with one another.
/// </summary>
internal static class SampleContent
{
    private static readonly string s_root = Path.Combine(AppContext.BaseDirectory, "Seeds", "Android");

    public static byte[] Manifest { get; } = Read("manifest.json");

    public static byte[] Receipt { get; } = Read("RuntimeAssembliesReceipt.json");

    public static byte[] AotList { get; } = Read("Dlls/AOTMetadata.json");

    public static byte[] Bundle { get; } = Read("Main.bundle");

    /// <summary>The plain image of the ahead-of-time assembly.</summary>
    public static byte[] AotImage { get; } = Read("Dlls/Sample.Core.dll.bytes");

    /// <summary>The scrambled images of the two hot-update assemblies.</summary>
    public static byte[] PlatformImage { get; } = Read("Dlls/System.Platform.dll.bytes");

    public static byte[] NetworkImage { get; } = Read("Dlls/System.Network.dll.bytes");

    /// <summary>Platform-relative path to bytes for every file of the set.</summary>
    public static IReadOnlyDictionary<string, byte[]> Files { get; } = new Dictionary<string, byte[]>(StringComparer.Ordinal)
    {
        ["RuntimeAssembliesReceipt.json"] = Receipt,
        ["Dlls/AOTMetadata.json"] = AotList,
        ["Dlls/Sample.Core.dll.bytes"] = AotImage,
        ["Dlls/System.Platform.dll.bytes"] = PlatformImage,
        ["Dlls/System.Network.dll.bytes"] = NetworkImage,
        ["Main.bundle"] = Bundle,
    };

    /// <summary>A fresh, validated copy of the sample manifest.</summary>
    public static ManifestInfo ValidatedManifest()
    {
        var manifest = JsonRecordMapper.FromJson(Encoding.UTF8.GetString(Manifest), HotUpdateJsonContext.Default.ManifestInfo)!;
        HotUpdateManifestValidator.Validate(manifest, "PackagedAssets manifest", false, "Android");
        return manifest;
    }

    /// <summary>The sample manifest moved to another version, as an update's target manifest.</summary>
    public static ManifestInfo TargetManifest(string version)
    {
        var manifest = ValidatedManifest();
        manifest.version = version;
        return manifest;
    }

    private static byte[] Read(string relativePath) => File.ReadAllBytes(Path.Combine(s_root, relativePath));
}
