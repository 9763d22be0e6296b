using Vellmark.Engine.Loading.Assemblies;

namespace Vellmark.Fuzz.Targets;

/// <summary>
/// The AOT image check: HotUpdateRuntime.LoadSupplementaryMetadata in permissive mode. It promises
/// to answer a result for any bytes, so every failure is a finding.
/// </summary>
internal static class AotImageTarget
{
    public static FuzzTarget Create() => new()
    {
        Name = "aot-image",
        Reads = "AOT images: HotUpdateRuntime.LoadSupplementaryMetadata (permissive)",
        Seeds = [SampleContent.AotImage, Unscrambled(SampleContent.PlatformImage), SampleContent.AotImage[..1024], []],
        Shape = InputShape.Binary,
        Run = Run,
        IsExpected = Expect.Nothing,
    };

    /// <summary>A hot-update image with its head unscrambled: a plain assembly image.</summary>
    public static byte[] Unscrambled(byte[] scrambled)
    {
        var image = (byte[])scrambled.Clone();
        DllScramblerKey.ApplyToHead(image, HotUpdateLoadDll.DllEncryptionKey, "sample image");
        return image;
    }

    private static void Run(byte[] input)
    {
        var result = HotUpdateRuntime.LoadSupplementaryMetadata(input, MetadataMatchMode.Permissive);
        if (!Enum.IsDefined(result))
        {
            throw new FuzzFinding("aot-image", "the runtime answered an unnamed result: " + (int)result);
        }
    }
}
