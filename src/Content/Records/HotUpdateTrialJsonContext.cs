using System.Text.Json.Serialization;

/// <summary>Generated JSON descriptions of the trial bookkeeping records.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified, WriteIndented = false)]
[JsonSerializable(typeof(HotUpdateTrialInfo))]
[JsonSerializable(typeof(HotUpdateRejectedVersionsInfo))]
[JsonSerializable(typeof(HotUpdateRefusalInfo))]
[JsonSerializable(typeof(HotUpdateRejectedSetInfo))]
internal sealed partial class HotUpdateTrialJsonContext : JsonSerializerContext
{
}
