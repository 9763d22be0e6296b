/*
 * Takes each key type that SigningKey can generate through a root rotation, with our writer and
 * tuf-js each producing a repository for the other side to read. A last test adds a key of unknown
 * type or scheme to a root and checks that the client still accepts that root and the files below
 * it. That test builds its second root by hand from the repository's first one, then refreshes an
 * ordinary client.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Vellmark.Publishing;
using Vellmark.Publishing.Keys;
using Vellmark.Releases.Client;
using Vellmark.Releases.Fetching;
using Vellmark.Releases.Keys;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Storage;

namespace Vellmark.Releases.Tests;

/// <summary>Every key type in the standard, in both directions with tuf-js, and a key type nobody knows.</summary>
[Collection(TufPeerCollection.Name)]
public sealed class KeyTypeTests
{
    /// <summary>
    /// The cases come from SigningKey's own list, so a key type added there is tested in both
    /// directions without a change here.
    /// </summary>
    public static TheoryData<string> KeyTypes() => [.. SigningKey.KeyTypes];

    [SkippableTheory]
    [MemberData(nameof(KeyTypes))]
    public async Task A_repository_signed_with_the_key_type_is_read_through_a_rotation_and_tufjs_reads_it(string keyType)
    {
        using var repository = new TestRepository(keyType);
        repository.Publish("release one");
        using var next = repository.Keys.WithNewKeys(RoleNames.All);
        repository.Writer.RotateRoot(repository.Keys, next, repository.Now);
        // Publishing again with the new keys has to follow the rotation, or the timestamp,
        // snapshot and targets would still be signed by keys that the new root has dropped.
        repository.Writer.Publish(next, [.. repository.Writer.CurrentTargets().Select(t => new PublishedTarget(t.Key, t.Value, null))], repository.Now, TimeSpan.FromDays(1));

        var client = repository.Client();
        var trusted = await client.RefreshAsync();
        Assert.Equal(2, trusted.Root.Version);
        Assert.All(trusted.Root.Keys.Values, key => Assert.Equal(keyType, key.KeyType));
        Assert.Equal("release one"u8.ToArray(), await client.DownloadTargetAsync(TestRepository.TargetPath));

        // The peer is required only now, after the checks that need nothing but our own client.
        TufPeer.Require();
        repository.StartPeer();
        var answer = TufPeer.Run("download", repository.PeerFolder, repository.Folder, TestRepository.TargetPath, Path.Combine(repository.PeerFolder, "out.bin"));
        Assert.True(answer["ok"]!.GetValue<bool>(), answer.ToJsonString());
    }

    [SkippableTheory]
    [MemberData(nameof(KeyTypes))]
    public async Task Our_client_reads_a_repository_tufjs_signed_with_the_key_type(string keyType)
    {
        TufPeer.Require();
        using var folder = new TemporaryFolder();
        var repository = folder.Sub("repository");
        var made = TufPeer.Run("make-repo", repository, keyType);
        Assert.True(made["ok"]!.GetValue<bool>(), made.ToJsonString());

        var client = new ReleaseClient(new LocalFolderFetcher(repository), new TrustedMetadataStore(folder.Sub("trusted")), File.ReadAllBytes(made["trustedRoot"]!.GetValue<string>()));
        var trusted = await client.RefreshAsync();
        var bytes = await client.DownloadTargetAsync(made["targetPath"]!.GetValue<string>());

        Assert.Equal(2, trusted.Root.Version);
        Assert.All(trusted.Root.Keys.Values, key => Assert.Equal(keyType, key.KeyType));
        Assert.Equal(made["sha256"]!.GetValue<string>(), Convert.ToHexStringLower(SHA256.HashData(bytes)));
    }

    /// <summary>
    /// The first case also has a keyval without a "public" member, so reading the key must not
    /// depend on that shape. The other two carry the timestamp key's real public value under a type
    /// and scheme pair that is not supported.
    /// </summary>
    [Theory]
    [InlineData("sphincs-plus", "sphincs-sha256", true)]
    [InlineData("ed25519", "ed25519ph", false)]
    [InlineData("rsa", "rsa-pkcs1v15-sha256", false)]
    public async Task A_root_listing_an_unknown_key_type_or_scheme_ignores_that_key(string keyType, string scheme, bool otherKeyValue)
    {
        using var repository = new TestRepository();
        repository.Publish("release one");
        var keyval = otherKeyValue ? new JsonObject { ["pk"] = "00ff" } : new JsonObject { ["public"] = repository.Key(RoleNames.Timestamp).PublicKey.Public };
        var unknown = PublicKey.FromJson(new JsonObject { ["keytype"] = keyType, ["scheme"] = scheme, ["keyval"] = keyval });
        var root = repository.Root(1);
        // Keys and roles are copied into new dictionaries, so the edits leave the first root's
        // collections as they were.
        var keys = root.Keys.ToDictionary(p => p.Key, p => p.Value);
        keys[unknown.KeyId] = unknown;
        var roles = root.Roles.ToDictionary(p => p.Key, p => p.Value);
        // The unknown key stands first and the threshold is 1, so the timestamp already published
        // passes only if the client skips that key and goes on to the real one.
        roles[RoleNames.Timestamp] = new RoleKeys([unknown.KeyId, repository.Key(RoleNames.Timestamp).KeyId], 1);
        // The root role itself is unchanged, so one signature by the same root key satisfies both
        // the old root and the new one.
        repository.Write("2.root.json", root with { Version = 2, Keys = keys, Roles = roles }, repository.Key(RoleNames.Root));

        var trusted = await repository.Client().RefreshAsync();

        Assert.Equal(2, trusted.Root.Version);
        Assert.False(trusted.Root.Keys[unknown.KeyId].IsSupported);
        // Verify must return false for an unsupported key, not throw, even when given a genuine
        // signature by the timestamp key.
        Assert.False(unknown.Verify("data"u8, repository.Key(RoleNames.Timestamp).Sign("data"u8)));
    }
}
