/*
 * Tests both directions of exchange with tuf-js, which TufPeer runs as a command that answers in
 * JSON. In the first two tests the peer writes a repository and reports its trusted root file,
 * target path and expected hash; our client starts from that root, refreshes and downloads. In the
 * third, our writer publishes and rotates keys, and the peer downloads. Hashes are compared across
 * the two sides, so neither checks only its own work.
 */
using System.Security.Cryptography;
using Vellmark.Publishing;
using Vellmark.Releases.Client;
using Vellmark.Releases.Fetching;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Storage;

namespace Vellmark.Releases.Tests;

/// <summary>Our client and tuf-js accept each other's repositories.</summary>
[Collection(TufPeerCollection.Name)]
public sealed class InteropTests
{
    [TufPeerFact]
    public async Task Our_client_accepts_a_repository_made_by_tufjs_models_through_a_root_rotation()
    {
        TufPeer.Require();
        using var folder = new TemporaryFolder();
        var repository = folder.Sub("repository");
        var made = TufPeer.Run("make-repo", repository);
        Assert.True(made["ok"]!.GetValue<bool>(), made.ToJsonString());

        var client = new ReleaseClient(new LocalFolderFetcher(repository), new TrustedMetadataStore(folder.Sub("trusted")), File.ReadAllBytes(made["trustedRoot"]!.GetValue<string>()));
        var trusted = await client.RefreshAsync();
        var targetPath = made["targetPath"]!.GetValue<string>();
        var bytes = await client.DownloadTargetAsync(targetPath);

        // A good download alone would not show that the rotation was followed; the root's version
        // does.
        Assert.Equal(2, trusted.Root.Version);
        Assert.Equal(made["sha256"]!.GetValue<string>(), Convert.ToHexStringLower(SHA256.HashData(bytes)));
        Assert.Equal("1.0.1", trusted.FindTarget(targetPath)!.CustomString("contentVersion"));
    }

    [SkippableTheory]
    [InlineData("ecdsa")]
    [InlineData("ed25519")]
    [InlineData("rsa")]
    public async Task Our_client_finds_a_target_through_two_levels_of_delegation_that_tufjs_models_wrote(string keyType)
    {
        TufPeer.Require();
        using var folder = new TemporaryFolder();
        var repository = folder.Sub("repository");
        var made = TufPeer.Run("make-delegated-repo", repository, keyType);
        Assert.True(made["ok"]!.GetValue<bool>(), made.ToJsonString());

        var client = new ReleaseClient(new LocalFolderFetcher(repository), new TrustedMetadataStore(folder.Sub("trusted")), File.ReadAllBytes(made["trustedRoot"]!.GetValue<string>()));
        var trusted = await client.RefreshAsync();
        var targetPath = made["targetPath"]!.GetValue<string>();
        var bytes = await client.DownloadTargetAsync(targetPath, channel: "beta");

        Assert.Equal(made["sha256"]!.GetValue<string>(), Convert.ToHexStringLower(SHA256.HashData(bytes)));
        Assert.Equal("2.0.0", (await client.FindTargetAsync(targetPath))!.CustomString("contentVersion"));
        // Read from the object RefreshAsync returned, after the searches for the beta target and
        // before the "stable" lookup, so that lookup cannot affect which roles are counted here.
        Assert.Equal(["beta", "channels"], trusted.DelegatedTargets.Keys.Order(StringComparer.Ordinal));
        // The same path asked for in another channel must give null, not the entry that beta
        // lists.
        Assert.Null(await client.FindTargetAsync(targetPath, channel: "stable"));
    }

    [TufPeerFact]
    public void Tufjs_accepts_a_repository_we_publish_and_rotate_and_downloads_an_intact_target()
    {
        TufPeer.Require();
        using var repository = new TestRepository();
        repository.Publish("release one");
        using var next = repository.Keys.WithNewKeys(RoleNames.All);
        // Rotation takes both key sets because TUF wants a new root signed by the old root keys as
        // well as the new ones. The Publish that follows signs with the new keys; without it, the
        // other roles' files would still carry signatures from keys the new root no longer lists.
        repository.Writer.RotateRoot(repository.Keys, next, repository.Now);
        repository.Writer.Publish(next, [.. repository.Writer.CurrentTargets().Select(t => new PublishedTarget(t.Key, t.Value, null))], repository.Now, TimeSpan.FromDays(1));
        repository.StartPeer();

        var answer = TufPeer.Run("download", repository.PeerFolder, repository.Folder, TestRepository.TargetPath, Path.Combine(repository.PeerFolder, "out.bin"));

        Assert.True(answer["ok"]!.GetValue<bool>(), answer.ToJsonString());
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData("release one"u8)), answer["sha256"]!.GetValue<string>());
        // This is the peer's own stored root, so version 2 shows that tuf-js itself moved through
        // the rotation.
        Assert.Equal(2, System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllBytes(Path.Combine(repository.PeerFolder, "root.json")))!["signed"]!["version"]!.GetValue<long>());
    }
}
