using System.Text.Json.Nodes;
using Vellmark.Releases.Json;

namespace Vellmark.Releases.Metadata;

/// <summary>
/// The part of every role's metadata that is signed: type, version, expiry and the TUF format version (spec_version).
/// Fields that this implementation does not know are kept in <see cref="Extra"/> so that writing
/// the metadata again keeps them, as TUF requires.
/// </summary>
public abstract record RoleMetadata
{
    /// <summary>The <c>spec_version</c> written into new metadata.</summary>
    public const string CurrentSpecVersion = "1.0.31";

    private protected RoleMetadata()
    {
    }

    /// <summary>The role's name, the <c>_type</c> field.</summary>
    public abstract string Type { get; }

    /// <summary>The TUF version the metadata follows; only major version 1 is accepted.</summary>
    public string SpecVersion { get; init; } = CurrentSpecVersion;

    /// <summary>The metadata version, at least 1.</summary>
    public long Version { get; init; } = 1;

    /// <summary>When the metadata stops being trusted.</summary>
    public DateTimeOffset Expires { get; init; }

    /// <summary>Signed fields that this implementation does not interpret, kept as they were.</summary>
    public JsonObject? Extra { get; init; }

    /// <summary>Whether the metadata has expired at <paramref name="referenceTime"/>.</summary>
    public bool IsExpiredAt(DateTimeOffset referenceTime) => Expires <= referenceTime;

    /// <summary>The signed object, ready to be signed or written.</summary>
    public JsonObject ToJson()
    {
        var json = new JsonObject();
        if (Extra is not null)
        {
            foreach (var pair in Extra)
            {
                json[pair.Key] = pair.Value?.DeepClone();
            }
        }

        json["_type"] = Type;
        json["spec_version"] = SpecVersion;
        json["version"] = Version;
        json["expires"] = JsonFields.FormatTimestamp(Expires);
        WriteFields(json);
        return json;
    }

    private protected abstract void WriteFields(JsonObject json);

    private protected static (string SpecVersion, long Version, DateTimeOffset Expires) ReadCommon(JsonObject json, string type, params string[] ownFields)
    {
        var context = type + " metadata";
        var actualType = JsonFields.String(json, "_type", context);
        if (actualType != type)
        {
            throw new Client.RepositoryException(Client.ReleaseFailure.Malformed, $"Expected {type} metadata, found \"{actualType}\".");
        }

        var specVersion = JsonFields.String(json, "spec_version", context);
        if (!specVersion.StartsWith("1.", StringComparison.Ordinal) && specVersion != "1")
        {
            throw new Client.RepositoryException(Client.ReleaseFailure.Malformed, $"{context}: unsupported spec_version \"{specVersion}\".");
        }

        var version = JsonFields.Integer(json, "version", context);
        if (version < 1)
        {
            throw JsonFields.Malformed(context, "version", "an integer greater than 0");
        }

        return (specVersion, version, JsonFields.Timestamp(json, "expires", context));
    }

    private protected static JsonObject? ExtraFields(JsonObject json, params string[] ownFields)
    {
        JsonObject? extra = null;
        foreach (var pair in json)
        {
            if (pair.Key is "_type" or "spec_version" or "version" or "expires" || ownFields.Contains(pair.Key))
            {
                continue;
            }

            extra ??= [];
            extra[pair.Key] = pair.Value?.DeepClone();
        }

        return extra;
    }
}
