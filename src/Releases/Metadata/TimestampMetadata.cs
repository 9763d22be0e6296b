using System.Text.Json.Nodes;
using Vellmark.Releases.Client;
using Vellmark.Releases.Json;

namespace Vellmark.Releases.Metadata;

/// <summary>The signed part of <c>timestamp.json</c>: which snapshot is current.</summary>
public sealed record TimestampMetadata : RoleMetadata
{
    /// <inheritdoc />
    public override string Type => RoleNames.Timestamp;

    /// <summary>The current <c>snapshot.json</c>: its version and, when given, length and hashes.</summary>
    public required MetaFile Snapshot { get; init; }

    /// <summary>Reads the signed part of a timestamp.</summary>
    /// <exception cref="RepositoryException">It is not a well-formed timestamp.</exception>
    public static TimestampMetadata FromJson(JsonObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var (specVersion, version, expires) = ReadCommon(json, RoleNames.Timestamp);
        const string Context = "timestamp metadata";
        var meta = JsonFields.Object(json, "meta", Context);
        var snapshot = meta[RoleNames.FileName(RoleNames.Snapshot)] as JsonObject;
        if (snapshot is null || meta.Count != 1)
        {
            throw new RepositoryException(ReleaseFailure.Malformed, "timestamp metadata: \"meta\" must describe snapshot.json and nothing else.");
        }

        return new TimestampMetadata
        {
            SpecVersion = specVersion,
            Version = version,
            Expires = expires,
            Snapshot = MetaFile.FromJson(snapshot, Context),
            Extra = ExtraFields(json, "meta"),
        };
    }

    private protected override void WriteFields(JsonObject json) =>
        json["meta"] = new JsonObject { [RoleNames.FileName(RoleNames.Snapshot)] = Snapshot.ToJson() };
}
