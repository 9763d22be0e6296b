using System.Text.Json.Serialization;

/// <summary>
/// Generated JSON descriptions of the start-up records: the first read of a process costs far less
/// than with reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified, WriteIndented = false)]
[JsonSerializable(typeof(ManifestInfo))]
[JsonSerializable(typeof(RuntimeAssemblyLoadReceipt))]
[JsonSerializable(typeof(HotUpdatePendingInstallInfo))]
[JsonSerializable(typeof(AOTMetadataInfo))]
[JsonSerializable(typeof(VerifiedFilesInfo))]
internal sealed partial class HotUpdateJsonContext : JsonSerializerContext
{
}
