using System.Text.Json.Nodes;
using Vellmark.Releases.Client;
using Vellmark.Releases.Json;

namespace Vellmark.Releases.Metadata;

/// <summary>The signed part of <c>snapshot.json</c>: the version of every targets metadata file.</summary>
public sealed record SnapshotMetadata : RoleMetadata
{
    /// <inheritdoc />
    public override string Type => RoleNames.Snapshot;

    /// <summary>Targets metadata files by name (<c>targets.json</c>, and any delegated ones).</summary>
    public IReadOnlyDictionary<string, MetaFile> Meta { get; init; } = new Dictionary<string, MetaFile>();

    /// <summary>What the snapshot says of the top-level <c>targets.json</c>.</summary>
    public MetaFile TargetsMeta =>
        Meta.TryGetValue(RoleNames.FileName(RoleNames.Targets), out var meta)
            ? meta
            : throw new RepositoryException(ReleaseFailure.Malformed, "The snapshot does not list targets.json.");

    /// <summary>Reads the signed part of a snapshot.</summary>
    /// <exception cref="RepositoryException">It is not a well-formed snapshot.</exception>
    public static SnapshotMetadata FromJson(JsonObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var (specVersion, version, expires) = ReadCommon(json, RoleNames.Snapshot);
        const string Context = "snapshot metadata";
        var meta = new Dictionary<string, MetaFile>(StringComparer.Ordinal);
        foreach (var pair in JsonFields.Object(json, "meta", Context))
        {
            meta.Add(pair.Key, MetaFile.FromJson(pair.Value as JsonObject ?? throw JsonFields.Malformed(Context, "meta", "an object of file descriptions"), Context));
        }

        var snapshot = new SnapshotMetadata
        {
            SpecVersion = specVersion,
            Version = version,
            Expires = expires,
            Meta = meta,
            Extra = ExtraFields(json, "meta"),
        };
        _ = snapshot.TargetsMeta;
        return snapshot;
    }

    private protected override void WriteFields(JsonObject json)
    {
        var meta = new JsonObject();
        foreach (var pair in Meta)
        {
            meta[pair.Key] = pair.Value.ToJson();
        }

        json["meta"] = meta;
    }
}
