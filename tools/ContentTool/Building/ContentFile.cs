namespace Vellmark.ContentTool.Building;

/// <summary>One file of a content set being built: its platform-relative path and its bytes.</summary>
public sealed record ContentFile(string PlatformRelativePath, byte[] Bytes)
{
    /// <summary>Its manifest entry, with the path below the platform folder.</summary>
    public UpdateFileInfo ToManifestEntry(string platform) => new()
    {
        path = platform + "/" + PlatformRelativePath,
        hash = Files.Md5.Of(Bytes),
        size = Bytes.LongLength,
    };
}
