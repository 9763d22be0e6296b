using System.Text.Json.Nodes;
using Vellmark.Releases.Client;
using Vellmark.Releases.Fetching;
using Vellmark.Releases.Metadata;

namespace Vellmark.Releases.Tests;

/// <summary>
/// The trusted set verifies and holds; reading and keeping files is the client's, through the
/// kept-files interface. A store that fails on anything not given shows exactly what is touched.
/// </summary>
public sealed class KeptFilesSeamTests
{
    [Fact]
    public async Task A_refresh_keeps_each_file_once_it_passed_and_a_refused_one_is_never_written()
    {
        using var repository = new TestRepository();
        repository.Publish("release one");
        var first = new StrictKeptFiles()
            .Holding("2.root.json", null)
            .Holding("timestamp.json", null)
            .Writing("timestamp.json", "snapshot.json", "targets.json");

        await ClientOver(repository, first).RefreshAsync();

        Assert.Equal(["2.root.json", "timestamp.json"], first.Reads);
        Assert.Equal(["timestamp.json", "snapshot.json", "targets.json"], first.Writes);
        Assert.Equal(File.ReadAllBytes(Path.Combine(repository.MetadataFolder, "1.targets.json")), first["targets.json"]);

        // The next release's timestamp carries a signature that does not verify: the kept files
        // are read, the refused file is written nowhere (this store allows no write at all).
        repository.Publish("release two");
        var path = Path.Combine(repository.MetadataFolder, "timestamp.json");
        var json = JsonNode.Parse(File.ReadAllBytes(path))!;
        var sig = json["signatures"]![0]!["sig"]!.GetValue<string>();
        json["signatures"]![0]!["sig"] = sig[..20] + (sig[20] == '0' ? '1' : '0') + sig[21..];
        File.WriteAllText(path, json.ToJsonString());
        var second = new StrictKeptFiles().Holding("2.root.json", null);
        foreach (var name in first.Writes)
        {
            second.Holding(name, first[name]);
        }

        var error = await Assert.ThrowsAsync<RepositoryException>(() => ClientOver(repository, second).RefreshAsync());

        Assert.Equal(ReleaseFailure.BadSignature, error.Failure);
        Assert.Equal(["2.root.json", "timestamp.json", "snapshot.json", "targets.json"], second.Reads);
        Assert.Empty(second.Writes);
    }

    [Fact]
    public async Task An_offline_start_reads_the_kept_chain_the_targets_and_only_the_roles_on_the_way()
    {
        using var repository = new TestRepository();
        repository.Publish("release one");
        using var tree = new DelegationTree(repository);
        tree.Serve([new("a"), new("b", "a", Lists: true), new("c", Lists: true)]);
        var online = repository.Client();
        await online.RefreshAsync();
        Assert.NotNull(await online.FindTargetAsync(TestRepository.TargetPath, "c"));

        // Every role was kept (c too); a search for the path stops at b, so c is never read.
        var kept = new StrictKeptFiles()
            .Holding("2.root.json", null)
            .Holding("targets.json", File.ReadAllBytes(Path.Combine(repository.StoreFolder, "targets.json")))
            .Holding(RoleNames.KeptFileName("a"), File.ReadAllBytes(Path.Combine(repository.StoreFolder, RoleNames.KeptFileName("a"))))
            .Holding(RoleNames.KeptFileName("b"), File.ReadAllBytes(Path.Combine(repository.StoreFolder, RoleNames.KeptFileName("b"))));

        var offline = KeptMetadata.Load(repository.RootV1, kept.Store(), repository.Now);
        Assert.Equal(["2.root.json", "targets.json"], kept.Reads);
        var target = offline.FindTarget(TestRepository.TargetPath);

        Assert.Equal(DelegationTree.Content.Length, target?.Length);
        Assert.Equal(["2.root.json", "targets.json", RoleNames.KeptFileName("a"), RoleNames.KeptFileName("b")], kept.Reads);
        Assert.Equal(["a", "b"], offline.Trusted.DelegatedFiles.Keys.Order(StringComparer.Ordinal));
        Assert.Empty(kept.Writes);
    }

    private static ReleaseClient ClientOver(TestRepository repository, StrictKeptFiles files) =>
        new(new LocalFolderFetcher(repository.Folder), files.Store(), repository.RootV1, timeProvider: new FixedTime(repository.Now));
}
