using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Vellmark.Releases.Client;
using Vellmark.Releases.Json;

namespace Vellmark.Releases.Metadata;

/// <summary>
/// One role a targets role delegates to: its keys and threshold, which target paths it is
/// trusted for (<see cref="Paths"/> patterns or <see cref="PathHashPrefixes"/>, exactly one of
/// them), and whether a match ends the search (<see cref="Terminating"/>).
/// </summary>
public sealed record DelegatedRole(string Name, RoleKeys Keys, bool Terminating, IReadOnlyList<string>? Paths, IReadOnlyList<string>? PathHashPrefixes)
{
    /// <summary>Fields of the role object that this implementation does not interpret, kept as they were.</summary>
    public JsonObject? Extra { get; init; }

    /// <summary>
    /// Whether the role is trusted for <paramref name="targetPath"/> (TUF 1.0, 5.6.7.2): a pattern
    /// of <see cref="Paths"/> matches it, <c>*</c> standing for any run of characters but <c>/</c>
    /// and <c>?</c> for one, or the hex SHA-256 of the path starts with one of the prefixes.
    /// </summary>
    public bool IsDelegatedPath(string targetPath) => IsDelegatedPath(targetPath, PathHash(targetPath));

    /// <summary>The hex SHA-256 of a target path, which hash-prefix bins are matched against.</summary>
    public static string PathHash(string targetPath)
    {
        ArgumentNullException.ThrowIfNull(targetPath);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(targetPath)));
    }

    // The search hashes the path once for every role it asks.
    internal bool IsDelegatedPath(string targetPath, string pathHash)
    {
        ArgumentNullException.ThrowIfNull(targetPath);
        if (PathHashPrefixes is not null)
        {
            // A loop, not a query: a search over a thousand bins asks every one.
            for (var i = 0; i < PathHashPrefixes.Count; i++)
            {
                if (pathHash.StartsWith(PathHashPrefixes[i], StringComparison.OrdinalIgnoreCase))
                {
                    return true;
                }
            }

            return false;
        }

        return Paths is not null && Paths.Any(pattern => Matches(pattern, targetPath));
    }

    internal static DelegatedRole FromJson(JsonObject json)
    {
        var name = JsonFields.String(json, "name", "delegated role");
        var context = $"delegated role \"{name}\"";
        if (name.Length == 0 || RoleNames.All.Contains(name, StringComparer.Ordinal))
        {
            throw JsonFields.Malformed(context, "name", "a name other than a top-level role's");
        }

        var keys = RoleKeys.FromJson(json, name);
        var terminating = JsonFields.OptionalBoolean(json, "terminating", context) ?? throw JsonFields.Malformed(context, "terminating", "a boolean");
        var paths = OptionalStrings(json, "paths", context);
        var prefixes = OptionalStrings(json, "path_hash_prefixes", context);
        if ((paths is null) == (prefixes is null))
        {
            throw new RepositoryException(ReleaseFailure.Malformed, $"{context}: exactly one of \"paths\" and \"path_hash_prefixes\" must be given.");
        }

        JsonObject? extra = null;
        foreach (var pair in json)
        {
            if (pair.Key is not ("name" or "keyids" or "threshold" or "terminating" or "paths" or "path_hash_prefixes"))
            {
                extra ??= [];
                extra[pair.Key] = pair.Value?.DeepClone();
            }
        }

        return new DelegatedRole(name, keys, terminating, paths, prefixes) { Extra = extra };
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

        json["name"] = Name;
        foreach (var pair in Keys.ToJson().ToList())
        {
            json[pair.Key] = pair.Value?.DeepClone();
        }

        json["terminating"] = Terminating;
        if (Paths is not null)
        {
            json["paths"] = new JsonArray([.. Paths.Select(p => (JsonNode)p)]);
        }

        if (PathHashPrefixes is not null)
        {
            json["path_hash_prefixes"] = new JsonArray([.. PathHashPrefixes.Select(p => (JsonNode)p)]);
        }

        return json;
    }

    // Shell-style matching segment by segment: a pattern matches only a path of as many
    // segments, so "Android/*" covers "Android/x" and not "Android/Dlls/x".
    private static bool Matches(string pattern, string path)
    {
        var patternSegments = pattern.Split('/');
        var pathSegments = path.Split('/');
        if (patternSegments.Length != pathSegments.Length)
        {
            return false;
        }

        for (var i = 0; i < patternSegments.Length; i++)
        {
            if (!MatchesSegment(patternSegments[i], pathSegments[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static bool MatchesSegment(string pattern, string text)
    {
        // Iterative wildcard match with one backtrack point: linear for patterns with several '*'.
        int p = 0, t = 0, star = -1, mark = 0;
        while (t < text.Length)
        {
            if (p < pattern.Length && (pattern[p] == '?' || pattern[p] == text[t]))
            {
                p++;
                t++;
            }
            else if (p < pattern.Length && pattern[p] == '*')
            {
                star = p++;
                mark = t;
            }
            else if (star >= 0)
            {
                p = star + 1;
                t = ++mark;
            }
            else
            {
                return false;
            }
        }

        while (p < pattern.Length && pattern[p] == '*')
        {
            p++;
        }

        return p == pattern.Length;
    }

    private static List<string>? OptionalStrings(JsonObject json, string name, string context)
    {
        if (json[name] is null)
        {
            return null;
        }

        return [.. JsonFields.Array(json, name, context).Select(node => JsonFields.AsString(node) ?? throw JsonFields.Malformed(context, name, "an array of strings"))];
    }
}
