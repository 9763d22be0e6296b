using System.Text.Json.Nodes;
using Vellmark.Releases.Client;
using Vellmark.Releases.Json;

namespace Vellmark.Releases.Metadata;

/// <summary>
/// The signed part of <c>targets.json</c>, or of a delegated targets role's file: every target
/// file by path, and the roles it delegates to.
/// </summary>
public sealed record TargetsMetadata : RoleMetadata
{
    /// <inheritdoc />
    public override string Type => RoleNames.Targets;

    /// <summary>Target files by target path.</summary>
    public IReadOnlyDictionary<string, TargetFile> Targets { get; init; } = new Dictionary<string, TargetFile>();

    /// <summary>The roles this one delegates to, or null when it delegates none.</summary>
    public Delegations? Delegations { get; init; }

    /// <summary>Reads the signed part of a targets metadata file.</summary>
    /// <exception cref="RepositoryException">It is not well-formed targets metadata.</exception>
    public static TargetsMetadata FromJson(JsonObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var (specVersion, version, expires) = ReadCommon(json, RoleNames.Targets);
        const string Context = "targets metadata";
        var targets = new Dictionary<string, TargetFile>(StringComparer.Ordinal);
        foreach (var pair in JsonFields.Object(json, "targets", Context))
        {
            var target = pair.Value as JsonObject ?? throw JsonFields.Malformed(Context, "targets", "an object of target descriptions");
            targets.Add(pair.Key, TargetFile.FromJson(target, $"target \"{pair.Key}\""));
        }

        return new TargetsMetadata
        {
            SpecVersion = specVersion,
            Version = version,
            Expires = expires,
            Targets = targets,
            Delegations = json["delegations"] is null ? null : Delegations.FromJson(JsonFields.Object(json, "delegations", Context)),
            Extra = ExtraFields(json, "targets", "delegations"),
        };
    }

    private protected override void WriteFields(JsonObject json)
    {
        var targets = new JsonObject();
        foreach (var pair in Targets)
        {
            targets[pair.Key] = pair.Value.ToJson();
        }

        json["targets"] = targets;
        if (Delegations is not null)
        {
            json["delegations"] = Delegations.ToJson();
        }
    }
}
