using System.Text;
using System.Text.Json.Nodes;
using Vellmark.Publishing;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Proofs;

namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// A release repository in memory for proofs: root 1 with one key set, and on request a root 2 that
/// hands the targets role to a new key (the old one retired), with timestamp, snapshot and targets
/// signed for a manifest as the content tool publishes them.
/// </summary>
internal sealed class ReleaseProofs : IDisposable
{
    private static readonly DateTimeOffset s_expires = DateTimeOffset.UtcNow.AddDays(1);

    public ReleaseProofs()
    {
        Keys = RoleKeySet.Generate();
        Root1 = RepositoryWriter.FirstRoot(Keys, s_expires);
        Rotated = Keys.WithNewKeys([RoleNames.Targets]);
        Root2 = SignedEnvelope.Sign(RepositoryWriter.RootFor(Rotated, 2, s_expires), [Keys.For(RoleNames.Root)]);
    }

    public RoleKeySet Keys { get; }

    /// <summary>The keys of root 2: root 1's but for a new targets key.</summary>
    public RoleKeySet Rotated { get; }

    public byte[] Root1 { get; }

    public byte[] Root2 { get; }

    /// <summary>A proof of <paramref name="manifest"/>: its files listed as published, signed under root 1 (or 2).</summary>
    public ContentProof For(ManifestInfo manifest, bool underRoot2 = false, RoleKeySet? targetsSigner = null, string? listedVersion = null, DateTimeOffset? expires = null, bool targetsByVersionOnly = false, Func<string, string>? sha256Of = null)
    {
        var keys = underRoot2 ? Rotated : Keys;
        var until = expires ?? s_expires;
        var version = listedVersion ?? manifest.version!;
        var published = Encoding.UTF8.GetBytes(Vellmark.Engine.Serialization.JsonRecordMapper.ToJson(manifest, HotUpdateJsonContext.Default.ManifestInfo));
        var targets = manifest.files!.ToDictionary(
            file => file.path!,
            file => new TargetFile(file.size, new Dictionary<string, string> { ["sha256"] = sha256Of?.Invoke(file.path!) ?? new string('a', 64) }, Custom(file.hash!, version)));
        targets["Android/manifest.json"] = TargetFile.Describe(published, Custom(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(published)), version));
        var targetsBytes = SignedEnvelope.Sign(new TargetsMetadata { Version = 3, Expires = until, Targets = targets }, [(targetsSigner ?? keys).For(RoleNames.Targets)]);
        var snapshotBytes = SignedEnvelope.Sign(new SnapshotMetadata { Version = 3, Expires = until, Meta = new Dictionary<string, MetaFile> { ["targets.json"] = targetsByVersionOnly ? new MetaFile(3) : MetaFile.Describe(3, targetsBytes) } }, [keys.For(RoleNames.Snapshot)]);
        var timestampBytes = SignedEnvelope.Sign(new TimestampMetadata { Version = 3, Expires = until, Snapshot = MetaFile.Describe(3, snapshotBytes) }, [keys.For(RoleNames.Timestamp)]);
        return new ContentProof(underRoot2 ? [Root1, Root2] : [Root1], timestampBytes, snapshotBytes, targetsBytes, published);
    }

    /// <summary><paramref name="proof"/> with its targets' signatures removed.</summary>
    public static ContentProof Unsigned(ContentProof proof)
    {
        var envelope = JsonNode.Parse(proof.Targets)!.AsObject();
        envelope["signatures"] = new JsonArray();
        var targets = Encoding.UTF8.GetBytes(envelope.ToJsonString());
        return new ContentProof(proof.Roots, proof.Timestamp, proof.Snapshot, targets, proof.Manifest);
    }

    public void Dispose()
    {
        Rotated.Dispose();
        Keys.Dispose();
    }

    private static JsonObject Custom(string md5, string version) => new()
    {
        [SignedContentNames.Md5Field] = md5.ToLowerInvariant(),
        [SignedContentNames.ContentVersionField] = version,
    };
}
