using System.Text.Json.Nodes;
using Vellmark.Releases.Client;
using Vellmark.Releases.Json;
using Vellmark.Releases.Keys;

namespace Vellmark.Releases.Metadata;

/// <summary>The <c>delegations</c> of a targets role: the keys it trusts and its delegated roles, in order.</summary>
public sealed record Delegations
{
    /// <summary>Every key the delegated roles use, by key id.</summary>
    public IReadOnlyDictionary<string, PublicKey> Keys { get; init; } = new Dictionary<string, PublicKey>();

    /// <summary>The delegated roles in the order they are searched.</summary>
    public IReadOnlyList<DelegatedRole> Roles { get; init; } = [];

    /// <summary>Fields this implementation does not interpret (<c>succinct_roles</c> among them), kept as they were.</summary>
    public JsonObject? Extra { get; init; }

    /// <summary>The delegated role named <paramref name="name"/>, or null.</summary>
    public DelegatedRole? Role(string name) => Roles.FirstOrDefault(r => string.Equals(r.Name, name, StringComparison.Ordinal));

    internal static Delegations FromJson(JsonObject json)
    {
        const string Context = "delegations";
        var keys = new Dictionary<string, PublicKey>(StringComparer.Ordinal);
        foreach (var pair in JsonFields.Object(json, "keys", Context))
        {
            var key = PublicKey.FromJson(pair.Value as JsonObject ?? throw JsonFields.Malformed(Context, "keys", "an object of key objects"));
            if (key.KeyId != pair.Key)
            {
                throw new RepositoryException(ReleaseFailure.Malformed, $"The delegations list key \"{pair.Key}\" whose id is {key.KeyId}.");
            }

            keys.Add(pair.Key, key);
        }

        // Succinct hash bins (a later TUF version) are kept, signed over, and not followed.
        var roles = new List<DelegatedRole>();
        var listed = json["roles"] is null && json["succinct_roles"] is not null ? [] : JsonFields.Array(json, "roles", Context);
        foreach (var node in listed)
        {
            var role = DelegatedRole.FromJson(node as JsonObject ?? throw JsonFields.Malformed(Context, "roles", "an array of role objects"));
            if (roles.Any(r => r.Name == role.Name))
            {
                throw new RepositoryException(ReleaseFailure.Malformed, $"The delegations list the role \"{role.Name}\" twice.");
            }

            roles.Add(role);
        }

        JsonObject? extra = null;
        foreach (var pair in json)
        {
            if (pair.Key is not ("keys" or "roles"))
            {
                extra ??= [];
                extra[pair.Key] = pair.Value?.DeepClone();
            }
        }

        return new Delegations { Keys = keys, Roles = roles, Extra = extra };
    }

    internal JsonObject ToJson()
    {
        var json = new JsonObject();
        if (Extra is not null)
        {
            foreach (var pair in Extra)
            {
                json[pair.Key] = pair.Value?.DeepClone();
            }
        }

        var keys = new JsonObject();
        foreach (var pair in Keys)
        {
            keys[pair.Key] = pair.Value.ToJson();
        }

        json["keys"] = keys;
        if (Roles.Count > 0 || Extra?["succinct_roles"] is null)
        {
            json["roles"] = new JsonArray([.. Roles.Select(r => (JsonNode)r.ToJson())]);
        }
        return json;
    }
}
