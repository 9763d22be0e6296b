/*
 * Builds a set of delegated roles for a test repository from a flat list of specs, where each spec
 * names its parent. Serve writes one signed metadata file for each distinct role name, records its
 * description for the snapshot, and then has the repository serve a top-level targets role that
 * delegates to the roots of the tree. DelegationsOf finds children by matching Parent. KeyOf ties
 * both sides together, since parents list the key that signs the child's file. Dispose releases
 * those keys.
 */
using System.Text.Json.Nodes;
using Vellmark.Publishing;
using Vellmark.Publishing.Keys;
using Vellmark.Releases.Keys;
using Vellmark.Releases.Metadata;

namespace Vellmark.Releases.Tests;

/// <summary>One delegated role of a test repository: who delegates to it, and what it lists.</summary>
internal sealed record DelegationSpec(string Name, string Parent = RoleNames.Targets, bool Lists = false)
{
    public bool Terminating { get; init; }

    public string[]? Paths { get; init; }

    public string[]? Prefixes { get; init; }

    public int Threshold { get; init; } = 1;

    /// <summary>Signs the role's file twice with its one key, to reach a threshold of two.</summary>
    public bool SignTwice { get; init; }

    public long Version { get; init; } = 1;
}

/// <summary>Writes a tree of delegated roles into a test repository, each with a key of its own.</summary>
internal sealed class DelegationTree(TestRepository repository, string keyType = PublicKey.EcdsaKeyType) : IDisposable
{
    public static readonly byte[] Content = "a target that a delegated role lists"u8.ToArray();

    /// <summary>
    /// Keys are made on first use and kept by role name, so the key id a parent lists and the
    /// signature on the role's own file come from the same key, whichever is asked for first.
    /// </summary>
    private readonly Dictionary<string, SigningKey> _keys = new(StringComparer.Ordinal);

    public SigningKey KeyOf(string role)
    {
        if (!_keys.TryGetValue(role, out var key))
        {
            key = SigningKey.Generate(keyType);
            _keys[role] = key;
        }

        return key;
    }

    /// <summary>Serves the next release with these delegations; the top-level targets role lists nothing.</summary>
    public void Serve(IReadOnlyList<DelegationSpec> roles, long topVersion = 2)
    {
        var target = TargetFile.Describe(Content, new JsonObject { ["contentVersion"] = "2.0.0" });
        repository.PlaceTarget(TestRepository.TargetPath, target.KnownHash!, Content);
        var meta = new Dictionary<string, MetaFile>(StringComparer.Ordinal);
        // A role with two parents appears twice in the list but is written once, with Version,
        // Lists and SignTwice from its first spec. Each parent's delegation still takes paths,
        // threshold and Terminating from its own spec.
        foreach (var role in roles.DistinctBy(r => r.Name))
        {
            var metadata = new TargetsMetadata
            {
                Version = role.Version,
                Expires = repository.Now.AddDays(7),
                Targets = role.Lists ? new Dictionary<string, TargetFile> { [TestRepository.TargetPath] = target } : new Dictionary<string, TargetFile>(),
                Delegations = DelegationsOf(roles, role.Name),
            };
            var key = KeyOf(role.Name);
            var bytes = role.SignTwice ? SignTwice(metadata, key) : SignedEnvelope.Sign(metadata, [key]);
            File.WriteAllBytes(Path.Combine(repository.MetadataFolder, RoleNames.VersionedFileName(role.Version, role.Name)), bytes);
            meta[RoleNames.SnapshotName(role.Name)] = MetaFile.Describe(role.Version, bytes);
        }

        // This comes last because meta must already describe each delegated file.
        repository.Serve(repository.Targets(1) with { Version = topVersion, Targets = new Dictionary<string, TargetFile>(), Delegations = DelegationsOf(roles, RoleNames.Targets) }, meta);
    }

    public void Dispose()
    {
        foreach (var key in _keys.Values)
        {
            key.Dispose();
        }
    }

    private Delegations? DelegationsOf(IReadOnlyList<DelegationSpec> roles, string parent)
    {
        var children = roles.Where(r => r.Parent == parent).ToList();
        if (children.Count == 0)
        {
            return null;
        }

        return new Delegations
        {
            Keys = children.Select(c => KeyOf(c.Name)).DistinctBy(k => k.KeyId).ToDictionary(k => k.KeyId, k => k.PublicKey),
            Roles = [.. children.Select(c => new DelegatedRole(c.Name, new RoleKeys([KeyOf(c.Name).KeyId], c.Threshold), c.Terminating, c.Prefixes is null ? c.Paths ?? ["Android/*/*"] : null, c.Prefixes))],
        };
    }

    private static byte[] SignTwice(TargetsMetadata metadata, SigningKey key)
    {
        var json = JsonNode.Parse(SignedEnvelope.Sign(metadata, [key]))!;
        var signatures = json["signatures"]!.AsArray();
        // A JsonNode can have only one parent, so adding the existing signature without cloning it
        // would throw.
        signatures.Add(signatures[0]!.DeepClone());
        return System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
    }
}
