/*
 * Follows the client through its normal course: a first refresh and download, an update, root
 * rotations, and a start-up from kept metadata alone. TestRepository supplies the publisher, the
 * clock and the store folder, and KeptMetadata.Load reads that same folder without a client.
 */
using Vellmark.Publishing;
using Vellmark.Releases.Client;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Storage;

namespace Vellmark.Releases.Tests;

public sealed class ClientWorkflowTests
{
    [Fact]
    public async Task Refreshes_keeps_the_metadata_and_downloads_an_intact_target()
    {
        using var repository = new TestRepository();
        repository.Publish("first");
        var client = repository.Client();

        var trusted = await client.RefreshAsync();
        Assert.Equal(1, trusted.Targets!.Version);
        Assert.Equal("first"u8.ToArray(), await client.DownloadTargetAsync(TestRepository.TargetPath));
        Assert.Equal("1.0.1", trusted.FindTarget(TestRepository.TargetPath)!.CustomString("contentVersion"));
        // The list is exact, so it also shows that no root file is kept while the trusted root is
        // still version 1.
        Assert.Equal(["snapshot.json", "targets.json", "timestamp.json"], repository.StoreFiles().Keys.Order(StringComparer.Ordinal));

        repository.Publish("second");
        trusted = await repository.Client().RefreshAsync();
        Assert.Equal((2, 2, 2), (trusted.Timestamp!.Version, trusted.Snapshot!.Version, trusted.Targets!.Version));
    }

    [Fact]
    public async Task Follows_root_rotations_and_a_start_up_finds_the_same_targets_offline()
    {
        using var repository = new TestRepository();
        repository.Publish("first");
        await repository.Client().RefreshAsync();

        // Rotate every key twice; each new root is signed by the old and the new root key.
        var keys = repository.Keys;
        // Two rounds take the root from version 1 to 3, and the two republications take the
        // targets from 1 to 3. Publishing must follow each rotation, because the other roles'
        // files need signatures by keys the new root lists.
        for (var i = 0; i < 2; i++)
        {
            var next = keys.WithNewKeys(RoleNames.All);
            repository.Writer.RotateRoot(keys, next, repository.Now);
            // Carries the current target entries over unchanged, so the same path can still be
            // found at the end.
            repository.Writer.Publish(next, [.. repository.Writer.CurrentTargets().Select(t => new PublishedTarget(t.Key, t.Value, null))], repository.Now, TimeSpan.FromDays(1));
            // The next round must start from these keys, since a new root is also signed by the
            // one before it.
            keys = next;
        }

        var trusted = await repository.Client().RefreshAsync();
        Assert.Equal(3, trusted.Root.Version);
        Assert.Equal(3, trusted.Targets!.Version);

        // The clock is five years ahead, far beyond the one day given to Publish, and the load
        // must still succeed. It starts from root version 1 and has to reach version 3 through
        // what the store kept.
        var kept = KeptMetadata.Load(repository.RootV1, new TrustedMetadataStore(repository.StoreFolder), repository.Now.AddYears(5));
        Assert.Equal(3, kept.Trusted.Root.Version);
        Assert.NotNull(kept.FindTarget(TestRepository.TargetPath));
    }

    [Fact]
    public void A_start_up_refuses_kept_targets_that_the_trusted_keys_did_not_sign()
    {
        using var repository = new TestRepository();
        repository.Publish("first");
        var store = new TrustedMetadataStore(repository.StoreFolder);
        using var stranger = Publishing.Keys.SigningKey.Generate();
        // The content is the genuine targets version 1; only the signer is wrong, so a refusal
        // must come from checking signatures again on load.
        store.Write("targets.json", SignedEnvelope.Sign(repository.Targets(1), [stranger]));

        var error = Assert.Throws<RepositoryException>(() => KeptMetadata.Load(repository.RootV1, store, repository.Now));
        Assert.Equal(ReleaseFailure.UntrustedKey, error.Failure);
    }
}
