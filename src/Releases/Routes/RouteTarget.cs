using System.Text.Json.Nodes;
using Vellmark.Releases.Json;
using Vellmark.Releases.Metadata;

namespace Vellmark.Releases.Routes;

/// <summary>
/// A cheaper way to a content file, published as an ordinary target beside it: the file
/// zstd-compressed at <c>_routes/zstd/PATH.zst</c>, or a zstd delta against an earlier release's
/// file at <c>_routes/delta/BASE_SHA256/PATH.zst</c>. Its custom fields name the file it produces
/// and, for a delta, the base; the plain target stays for every client that wants it. Content
/// paths never begin with <c>_routes/</c> (the publisher refuses such a set), so the names never
/// collide with a content file's.
/// </summary>
/// <param name="Kind">Compressed or delta.</param>
/// <param name="Produces">The file the route gives once decoded.</param>
/// <param name="Base">The file a delta needs as its reference; null for a compressed route.</param>
public sealed record RouteTarget(RouteKind Kind, RouteFile Produces, RouteFile? Base)
{
    /// <summary>The folder of every route target.</summary>
    public const string Folder = "_routes/";

    /// <summary>The custom field that says how the route decodes.</summary>
    public const string RouteField = "route";

    /// <summary>The custom field that names the file produced.</summary>
    public const string ProducesField = "produces";

    /// <summary>The custom field that names a delta's base.</summary>
    public const string BaseField = "base";

    private const string CompressedName = "zstd";
    private const string DeltaName = "zstd-delta";

    /// <summary>Whether <paramref name="targetPath"/> is a route target's path rather than a content file's.</summary>
    public static bool IsRoutePath(string targetPath) => targetPath.StartsWith(Folder, StringComparison.Ordinal);

    /// <summary>The target path of the compressed route to <paramref name="path"/>.</summary>
    public static string CompressedPath(string path) => Folder + "zstd/" + path + ".zst";

    /// <summary>The target path of the delta to <paramref name="path"/> from the file whose SHA-256 is <paramref name="baseSha256"/>.</summary>
    public static string DeltaPath(string path, string baseSha256) => Folder + "delta/" + baseSha256.ToLowerInvariant() + "/" + path + ".zst";

    /// <summary>This route's target path.</summary>
    public string TargetPath => Kind == RouteKind.Delta ? DeltaPath(Produces.Path, Base!.Sha256) : CompressedPath(Produces.Path);

    /// <summary>The custom fields of this route's target.</summary>
    public JsonObject ToCustom()
    {
        var custom = new JsonObject
        {
            [RouteField] = Kind == RouteKind.Delta ? DeltaName : CompressedName,
            [ProducesField] = Describe(Produces),
        };
        if (Base is not null)
        {
            custom[BaseField] = Describe(Base);
        }

        return custom;
    }

    /// <summary>
    /// The route a target describes, or null when its custom fields are not a whole route (an
    /// unknown kind, a missing field, a delta without a base), so that a client simply passes it by.
    /// </summary>
    public static RouteTarget? FromTarget(TargetFile target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var kind = target.CustomString(RouteField) switch
        {
            CompressedName => RouteKind.Compressed,
            DeltaName => RouteKind.Delta,
            _ => (RouteKind?)null,
        };
        if (kind is null || ReadFile(target.Custom?[ProducesField]) is not { } produces)
        {
            return null;
        }

        var baseFile = ReadFile(target.Custom?[BaseField]);
        return kind == RouteKind.Delta && baseFile is null ? null : new RouteTarget(kind.Value, produces, kind == RouteKind.Delta ? baseFile : null);
    }

    private static JsonObject Describe(RouteFile file) => new()
    {
        ["path"] = file.Path,
        ["length"] = file.Length,
        ["sha256"] = file.Sha256,
    };

    private static RouteFile? ReadFile(JsonNode? node)
    {
        if (node is not JsonObject fields
            || JsonFields.AsString(fields["path"]) is not { Length: > 0 } path
            || JsonFields.AsString(fields["sha256"]) is not { Length: 64 } sha256
            || fields["length"] is not JsonValue length
            || !length.TryGetValue<long>(out var bytes)
            || bytes < 0)
        {
            return null;
        }

        return new RouteFile(path, bytes, sha256.ToLowerInvariant());
    }
}
