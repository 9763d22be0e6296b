using System.Text;
using Vellmark.ContentTool.Verifying;
using Vellmark.Engine.Serialization;

namespace Vellmark.ContentTool.Inspecting;

/// <summary>The three records of a content set as they are on disk, for display.</summary>
public sealed record ContentSetReport(ManifestInfo Manifest, RuntimeAssemblyLoadReceipt? Receipt, AOTMetadataInfo? AotList)
{
    /// <summary>Reads the records below a content root; the receipt and AOT list may be absent.</summary>
    public static ContentSetReport Read(string root)
    {
        var manifest = ContentSetVerifier.ReadManifest(root);
        return new ContentSetReport(
            manifest,
            ReadOptional<RuntimeAssemblyLoadReceipt>(root, HotUpdateManifestValidator.RuntimeAssembliesReceiptRelativePath),
            ReadOptional<AOTMetadataInfo>(root, HotUpdatePaths.AotMetadataRelativePath));
    }

    /// <summary>The records as one JSON object for machines.</summary>
    public ContentSetJson ToJsonRecord() => new() { manifest = Manifest, receipt = Receipt, aotList = AotList };

    private static T? ReadOptional<T>(string root, string platformRelativePath)
        where T : class
    {
        var path = ContentSetPaths.File(root, platformRelativePath);
        return File.Exists(path) ? JsonRecordMapper.FromJson<T>(Encoding.UTF8.GetString(File.ReadAllBytes(path))) : null;
    }
}
