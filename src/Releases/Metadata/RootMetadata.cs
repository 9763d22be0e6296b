/*
 * Turns a root's signed JSON into typed keys and roles, and back again. FromJson reads the shared
 * fields first, then the keys, then the roles, and refuses a root that lacks a top-level role.
 * SignedEnvelope.VerifyThreshold uses Keys and RoleKeysOf to decide whose signatures count. An
 * instance built with an object initializer does not pass through the checks in FromJson.
 */
using System.Text.Json.Nodes;
using Vellmark.Releases.Client;
using Vellmark.Releases.Json;
using Vellmark.Releases.Keys;

namespace Vellmark.Releases.Metadata;

/// <summary>The signed part of <c>root.json</c>: every top-level role's keys and threshold.</summary>
public sealed record RootMetadata : RoleMetadata
{
    /// <inheritdoc />
    public override string Type => RoleNames.Root;

    /// <summary>Whether the repository writes consistent snapshots.</summary>
    public bool ConsistentSnapshot { get; init; } = true;

    /// <summary>Every key the root lists, by key id.</summary>
    public IReadOnlyDictionary<string, PublicKey> Keys { get; init; } = new Dictionary<string, PublicKey>();

    /// <summary>Keys and threshold of each top-level role.</summary>
    public IReadOnlyDictionary<string, RoleKeys> Roles { get; init; } = new Dictionary<string, RoleKeys>();

    /// <summary>The keys and threshold of <paramref name="role"/>.</summary>
    public RoleKeys RoleKeysOf(string role) =>
        Roles.TryGetValue(role, out var keys) ? keys : throw new RepositoryException(ReleaseFailure.Malformed, $"The root lists no keys for the {role} role.");

    /// <summary>Reads the signed part of a root.</summary>
    /// <exception cref="RepositoryException">It is not a well-formed root.</exception>
    public static RootMetadata FromJson(JsonObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var (specVersion, version, expires) = ReadCommon(json, RoleNames.Root);
        const string Context = "root metadata";
        var keys = new Dictionary<string, PublicKey>(StringComparer.Ordinal);
        foreach (var pair in JsonFields.Object(json, "keys", Context))
        {
            var key = PublicKey.FromJson(pair.Value as JsonObject ?? throw JsonFields.Malformed(Context, "keys", "an object of key objects"));
            // The name a key is listed under must equal the id the parsed key reports, since
            // VerifyThreshold looks keys up by that name. The comparison is ordinal, so ids that
            // differ only in case do not match.
            if (key.KeyId != pair.Key)
            {
                throw new RepositoryException(ReleaseFailure.Malformed, $"The root lists key \"{pair.Key}\" whose id is {key.KeyId}.");
            }

            keys.Add(pair.Key, key);
        }

        var roles = new Dictionary<string, RoleKeys>(StringComparer.Ordinal);
        foreach (var pair in JsonFields.Object(json, "roles", Context))
        {
            roles.Add(pair.Key, RoleKeys.FromJson(pair.Value as JsonObject ?? throw JsonFields.Malformed(Context, "roles", "an object of role objects"), pair.Key));
        }

        // After this loop RoleKeysOf finds an entry for root, timestamp, snapshot and targets on a
        // parsed root. Other role names in the file are not refused; they stay in Roles and are
        // written back.
        foreach (var role in RoleNames.All)
        {
            if (!roles.ContainsKey(role))
            {
                throw new RepositoryException(ReleaseFailure.Malformed, $"The root lists no keys for the {role} role.");
            }
        }

        // An absent consistent_snapshot reads as false, although a RootMetadata created in code
        // starts with true.
        return new RootMetadata
        {
            SpecVersion = specVersion,
            Version = version,
            Expires = expires,
            ConsistentSnapshot = JsonFields.OptionalBoolean(json, "consistent_snapshot", Context) ?? false,
            Keys = keys,
            Roles = roles,
            Extra = ExtraFields(json, "consistent_snapshot", "keys", "roles"),
        };
    }

    /// <summary>
    /// ToJson calls this after copying Extra, so these three fields replace any of the same name
    /// there.
    /// </summary>
    private protected override void WriteFields(JsonObject json)
    {
        json["consistent_snapshot"] = ConsistentSnapshot;
        var keys = new JsonObject();
        foreach (var pair in Keys)
        {
            keys[pair.Key] = pair.Value.ToJson();
        }

        json["keys"] = keys;
        var roles = new JsonObject();
        foreach (var pair in Roles)
        {
            roles[pair.Key] = pair.Value.ToJson();
        }

        json["roles"] = roles;
    }
}
