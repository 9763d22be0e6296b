using System.Text.Json.Serialization;

namespace Vellmark.Engine.Loading.Bundles;

/// <summary>
/// Reads the index and scene entries strictly: unknown or repeated keys, missing required keys
/// and nulls where a value is required are all errors, so a typo fails the load instead of
/// being ignored.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    AllowDuplicateProperties = false)]
[JsonSerializable(typeof(BundleIndex))]
[JsonSerializable(typeof(SceneFile))]
internal sealed partial class BundleJsonContext : JsonSerializerContext;
