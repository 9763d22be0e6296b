using System.Text;
using Vellmark.Engine.Serialization;

namespace Vellmark.Fuzz.Targets;

/// <summary>
/// The runtime assembly receipt against the sample manifest: the record mapping and
/// GetHotUpdateAssemblyFiles, then the start-up closure with the sample's AOT image. A receipt
/// that passes must give "Dlls/" images only, the platform image before the network image.
/// </summary>
internal static class ReceiptTarget
{
    private const string Source = "active startup manifest";
    private static readonly ManifestInfo s_manifest = SampleContent.ValidatedManifest();

    public static FuzzTarget Create() => new()
    {
        Name = "receipt",
        Reads = "RuntimeAssembliesReceipt.json: record mapping, GetHotUpdateAssemblyFiles, ValidateAotStartupClosure",
        Seeds = [SampleContent.Receipt, "{}"u8.ToArray(), "{\"formatVersion\":3,\"target\":\"Android\",\"assemblies\":[]}"u8.ToArray()],
        Shape = InputShape.Json,
        Run = Run,

        // A receipt that is not valid JSON ends the start-up with the mapper's argument failure.
        IsExpected = Expect.InvalidDataOrArgument("text"),
    };

    private static void Run(byte[] input)
    {
        var receipt = JsonRecordMapper.FromJson(Encoding.UTF8.GetString(input), HotUpdateJsonContext.Default.RuntimeAssemblyLoadReceipt);
        var images = HotUpdateManifestValidator.GetHotUpdateAssemblyFiles(s_manifest, receipt, Source);

        var platform = images.IndexOf("Dlls/System.Platform.dll.bytes");
        var network = images.IndexOf("Dlls/System.Network.dll.bytes");
        if (platform < 0 || network <= platform || images.Any(image => !image.StartsWith("Dlls/", StringComparison.Ordinal)))
        {
            throw new FuzzFinding("receipt", "an accepted receipt breaks the load order rules: " + string.Join(", ", images));
        }

        HotUpdateManifestValidator.ValidateAotStartupClosure(s_manifest, ["Dlls/Sample.Core.dll.bytes"], Source, images);
    }
}
