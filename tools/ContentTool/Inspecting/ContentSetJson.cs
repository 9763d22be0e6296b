namespace Vellmark.ContentTool.Inspecting;

/// <summary>The JSON form of an inspected content set: its three records under lower-camel keys.</summary>
#pragma warning disable IDE1006 // The fields are the JSON keys.
public sealed class ContentSetJson
{
    public ManifestInfo? manifest;
    public RuntimeAssemblyLoadReceipt? receipt;
    public AOTMetadataInfo? aotList;
}
#pragma warning restore IDE1006
