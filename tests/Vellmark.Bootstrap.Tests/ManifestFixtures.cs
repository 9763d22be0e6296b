using Vellmark.Engine.Serialization;

namespace Vellmark.Bootstrap.Tests;

/// <summary>Builds the sample content set (manifest, receipt, AOT list) and the temporary folders the tests use.</summary>
internal static partial class ManifestFixtures
{
    public const string Platform = "Android";
    public const string ReceiptPath = "Android/RuntimeAssembliesReceipt.json";
    public const string AotListPath = "Android/Dlls/AOTMetadata.json";
    public const string SampleCorePath = "Android/Dlls/Sample.Core.dll.bytes";
    public const string PlatformDllPath = "Android/Dlls/System.Platform.dll.bytes";
    public const string NetworkDllPath = "Android/Dlls/System.Network.dll.bytes";
    public const string MainBundlePath = "Android/Main.bundle";
    public const string PlatformImage = "Dlls/System.Platform.dll.bytes";
    public const string NetworkImage = "Dlls/System.Network.dll.bytes";
    public const string SampleCoreImage = "Dlls/Sample.Core.dll.bytes";

    /// <summary>The manifest of the sample content set, version "1.4.2".</summary>
    public static ManifestInfo Manifest() => new()
    {
        version = "1.4.2",
        platform = Platform,
        cdnRemoteUrl = "",
        cdnHotVRootUrl = "",
        files =
        [
            Entry(ReceiptPath, "C4CA4238A0B923820DCC509A6F75849B", 402),
            Entry(AotListPath, "E4DA3B7FBBCE2345D7772B0674A318D5", 105),
            Entry(SampleCorePath, "C81E728D9D4C2F636F067F89CC14862C", 48640),
            Entry(PlatformDllPath, "ECCBC87E4B5CE2FE28308FD9F2A7BAF3", 1048576),
            Entry(NetworkDllPath, "A87FF679A2F3E71D9181A67B7542122C", 262144),
            Entry(MainBundlePath, "1679091C5A880FAF6FB5E6087EB1B2DC", 7340032),
        ],
        startupFiles = [ReceiptPath, AotListPath, SampleCorePath, PlatformDllPath, NetworkDllPath, MainBundlePath],
    };

    /// <summary>The receipt of the sample content set: the two core images, Platform first.</summary>
    public static RuntimeAssemblyLoadReceipt Receipt() => new()
    {
        formatVersion = 3,
        target = "Android",
        assemblies =
        [
            Entry(PlatformImage, "ECCBC87E4B5CE2FE28308FD9F2A7BAF3", 1048576),
            Entry(NetworkImage, "A87FF679A2F3E71D9181A67B7542122C", 262144),
        ],
    };

    /// <summary>The AOT image list of the sample content set.</summary>
    public static string[] AotImages() => [SampleCoreImage];

    public static UpdateFileInfo Entry(string? path, string? hash, long size) => new() { path = path, hash = hash, size = size };

    /// <summary>A separate record with the same content.</summary>
    public static ManifestInfo Copy(ManifestInfo manifest) =>
        JsonRecordMapper.FromJson(JsonRecordMapper.ToJson(manifest, HotUpdateJsonContext.Default.ManifestInfo), HotUpdateJsonContext.Default.ManifestInfo)!;

    public static string ToJson(ManifestInfo manifest) => JsonRecordMapper.ToJson(manifest, HotUpdateJsonContext.Default.ManifestInfo);
}
