/*
 * Tests the search for a target through delegated roles, mostly from one table of delegation trees
 * with their expected outcomes. DelegationTree serves a case's roles from a test repository; our
 * client refreshes, then loads the roles as its search reaches them, and tuf-js gets many of the
 * same trees. Further tests cover the file names made from role names, rollback of a delegated
 * role, and searches limited to one channel. A role has to be visited by a search before its kept
 * copy can serve an offline start-up or a rollback check.
 */
using System.Security.Cryptography;
using System.Text;
using Vellmark.Releases.Client;
using Vellmark.Releases.Metadata;

namespace Vellmark.Releases.Tests;

/// <summary>Targets found through delegated roles, as TUF 1.0, 5.6.7 searches them.</summary>
[Collection(TufPeerCollection.Name)]
public sealed class DelegationTests
{
    /// <summary>
    /// The first two hex digits of the SHA-256 of the target path, which is the prefix a hash-bin
    /// delegation is matched against.
    /// </summary>
    private static readonly string s_bin = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(TestRepository.TargetPath)))[..2];
    /// <summary>
    /// Any prefix other than s_bin will do: "00" normally, and "01" when s_bin is itself "00", so
    /// the two never coincide.
    /// </summary>
    private static readonly string s_otherBin = s_bin == "00" ? "01" : "00";

    private static readonly Dictionary<string, (DelegationSpec[] Roles, string? FoundIn, ReleaseFailure? Failure)> s_cases = new()
    {
        ["one level"] = ([new("a", Lists: true)], "a", null),
        ["two levels"] = ([new("a"), new("b", "a", Lists: true)], "b", null),
        ["three levels"] = ([new("a"), new("b", "a"), new("c", "b", Lists: true)], "c", null),
        ["the first role in order wins"] = ([new("a", Lists: true), new("b", Lists: true) { Version = 5 }], "a", null),
        ["depth before breadth"] = ([new("a"), new("b", Lists: true), new("a1", "a", Lists: true)], "a1", null),
        ["a role that lists nothing passes on to the next"] = ([new("a"), new("b", Lists: true)], "b", null),
        ["a terminating role hides a later one"] = ([new("a") { Terminating = true }, new("b", Lists: true)], null, null),
        ["a terminating role below hides a later one above"] = ([new("a"), new("a1", "a") { Terminating = true }, new("b", Lists: true)], null, null),
        ["a path pattern that matches"] = ([new("a", Lists: true) { Paths = ["Android/Dlls/*.bytes"] }], "a", null),
        ["a path pattern of other segments"] = ([new("a", Lists: true) { Paths = ["Android/*"] }], null, null),
        ["a role not trusted for the path is not asked"] = ([new("a", Lists: true) { Paths = ["iOS/*/*"] }], null, null),
        ["a terminating role not trusted for the path hides nothing"] = ([new("a") { Terminating = true, Paths = ["iOS/*/*"] }, new("b", Lists: true)], "b", null),
        ["a hash-prefix bin"] = ([new("bin-x", Lists: true) { Prefixes = [s_otherBin] }, new("bin-y", Lists: true) { Prefixes = [s_bin] }], "bin-y", null),
        ["a cycle of delegations"] = ([new("a"), new("b", "a"), new("a", "b")], null, null),
        ["a role over its threshold by a duplicate key"] = ([new("a", Lists: true) { Threshold = 2, SignTwice = true }], null, ReleaseFailure.DuplicateSignature),
        ["a role below its threshold"] = ([new("a", Lists: true) { Threshold = 2 }], null, ReleaseFailure.BelowThreshold),
        ["more roles than the bound"] = ([.. Enumerable.Range(0, 40).Select(i => new DelegationSpec("r" + i, i == 0 ? RoleNames.Targets : "r" + (i - 1), Lists: i == 39))], null, ReleaseFailure.TooManyDelegations),
        ["names that are not plain file names"] = ([new("team/beta"), new("..", "team/beta"), new("a b%2F", ".."), new("bêta ✓", "a b%2F", Lists: true)], "bêta ✓", null),
    };

    public static TheoryData<string> Cases() => [.. s_cases.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Finds_the_target_as_the_search_orders_the_roles(string name)
    {
        var (roles, foundIn, failure) = s_cases[name];
        using var repository = new TestRepository();
        repository.Publish("release one");
        using var tree = new DelegationTree(repository);
        tree.Serve(roles);
        var client = repository.Client();
        // The refresh has to succeed even where a delegated role is faulty, since those roles are
        // not checked until the search asks for them.
        var trusted = await client.RefreshAsync();

        if (failure is { } expected)
        {
            var error = await Assert.ThrowsAsync<RepositoryException>(() => client.FindTargetAsync(TestRepository.TargetPath));
            // True is used instead of Equal so that the case name and the error text show up when
            // the failures differ.
            Assert.True(expected == error.Failure, $"{name}: {error.Failure} {error.Message}");
            return;
        }

        var target = await client.FindTargetAsync(TestRepository.TargetPath);
        if (foundIn is null)
        {
            // Not finding a target is a plain null from the search, but downloading the same path
            // must throw.
            Assert.Null(target);
            await Assert.ThrowsAsync<RepositoryException>(() => client.DownloadTargetAsync(TestRepository.TargetPath));
            return;
        }

        Assert.NotNull(target);
        // The search adds the roles it loads to the trusted set that RefreshAsync returned, so the
        // entry must be the very same object. Looking it up by foundIn proves which role supplied
        // it.
        Assert.Same(target, trusted.DelegatedTargets[foundIn].Targets[TestRepository.TargetPath]);
        Assert.Equal("2.0.0", target.CustomString("contentVersion"));
        Assert.Equal(DelegationTree.Content, await client.DownloadTargetAsync(TestRepository.TargetPath));

        // A start-up finds the same entry offline, through the kept roles.
        var offline = KeptMetadata.Load(repository.RootV1, new Storage.TrustedMetadataStore(repository.StoreFolder), repository.Now);
        Assert.Equal(target.KnownHash, offline.FindTarget(TestRepository.TargetPath)?.KnownHash);
        // The second argument starts the search at the named role, which may lie at any depth,
        // such as c in the three-level case.
        Assert.Equal("2.0.0", offline.FindTarget(TestRepository.TargetPath, foundIn)?.CustomString("contentVersion"));

        // Every role visited is kept in the store's folder, under a name of its own.
        var kept = Directory.EnumerateFiles(repository.StoreFolder).Select(Path.GetFileName).ToList();
        Assert.Contains(RoleNames.KeptFileName(foundIn), kept);
        // Looks beside the store folder for stray metadata: a role named ".." must not have led to
        // a file outside it.
        Assert.All(Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(repository.StoreFolder)!), entry => Assert.True(entry == repository.StoreFolder || !entry.Contains("json", StringComparison.Ordinal), entry));
    }

    // Names with a '/' are left out: the peer's static server, as any, decodes the URL into a path.
    public static TheoryData<string> PeerCases() => [.. s_cases.Where(c => c.Value.Failure is null or ReleaseFailure.DuplicateSignature && !c.Key.StartsWith("names", StringComparison.Ordinal)).Select(c => c.Key)];

    /// <summary>
    /// The cases come from the same table, restricted to those expecting no failure or a duplicate
    /// signature. The below-threshold role and the chain beyond our bound are therefore not put to
    /// the peer.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(PeerCases))]
    public void Tufjs_finds_the_same_target_through_our_delegations(string name)
    {
        TufPeer.Require();
        var (roles, foundIn, failure) = s_cases[name];
        using var repository = new TestRepository();
        repository.Publish("release one");
        using var tree = new DelegationTree(repository);
        tree.Serve(roles);
        repository.StartPeer();

        var answer = TufPeer.Run("download", repository.PeerFolder, repository.Folder, TestRepository.TargetPath, Path.Combine(repository.PeerFolder, "out.bin"));

        // The peer must succeed exactly when we expect a target. A quiet miss and a refusal both
        // count as not ok here, so the reason is not compared.
        Assert.True(answer["ok"]!.GetValue<bool>() == (foundIn is not null && failure is null), $"{name}: {answer.ToJsonString()}");
    }

    [Fact]
    public void Role_names_become_file_names_that_neither_escape_nor_collide()
    {
        // The names are chosen in pairs that careless escaping would merge: "a/b" with "a%2Fb",
        // and "%" with "%25". "BETA" and "beta" differ only in case.
        string[] names = ["a/b", "a%2Fb", "..", ".", "a b", "bêta", "BETA", "beta", "1.root", "%", "%25"];
        var repositoryNames = names.Select(n => RoleNames.VersionedFileName(1, n)).ToList();
        var keptNames = names.Select(RoleNames.KeptFileName).ToList();

        Assert.Equal(names.Length, repositoryNames.Distinct(StringComparer.Ordinal).Count());
        // Kept names must differ even when case is ignored, since on a case-insensitive file
        // system one role's file would otherwise overwrite another's.
        Assert.Equal(names.Length, keptNames.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // A role called "1.root" must not take a file name that reads as a versioned root.
        Assert.DoesNotContain("1.root.json", keptNames);
        Assert.All(repositoryNames.Concat(keptNames), file =>
        {
            Assert.Equal(file, Path.GetFileName(file));
            Assert.DoesNotContain('/', file);
            Assert.DoesNotContain('\\', file);
            Assert.True(file.All(char.IsAscii), file);
            Assert.NotEqual("..", file);
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_delegated_role_rolled_back_below_the_kept_version_is_refused(bool keptSnapshotLost)
    {
        using var repository = new TestRepository();
        repository.Publish("release one");
        using var tree = new DelegationTree(repository);
        tree.Serve([new("a", Lists: true) { Version = 3 }]);
        var client = repository.Client();
        await client.RefreshAsync();
        // This search is needed for its effect: visiting the role stores version 3, which the
        // later refusal depends on.
        Assert.NotNull(await client.FindTargetAsync(TestRepository.TargetPath));

        // A new snapshot that lists an older version of the role, signed as it was then.
        tree.Serve([new("a", Lists: true) { Version = 2 }], topVersion: 3);
        if (keptSnapshotLost)
        {
            // Only the kept copy of the role itself remembers version 3.
            File.Delete(Path.Combine(repository.StoreFolder, "snapshot.json"));
            File.Delete(Path.Combine(repository.StoreFolder, "timestamp.json"));
        }

        var again = repository.Client();
        // Both calls are inside the delegate because the rollback may be noticed in either: from
        // the kept snapshot's listing during the refresh, or from the kept role when the search
        // loads it.
        var error = await Assert.ThrowsAsync<RepositoryException>(async () =>
        {
            await again.RefreshAsync();
            await again.FindTargetAsync(TestRepository.TargetPath);
        });

        Assert.Equal(ReleaseFailure.Rollback, error.Failure);
    }

    [Fact]
    public async Task A_channel_asks_only_its_role_and_the_roles_below_it()
    {
        using var repository = new TestRepository();
        repository.Publish("release one");
        using var tree = new DelegationTree(repository);
        tree.Serve([new("stable"), new("beta", Lists: true), new("beta-team", "beta")]);
        var client = repository.Client();
        await client.RefreshAsync();

        // Only beta lists the target, and it is found although stable comes first. Starting at
        // stable does not move on to its sibling, starting at beta-team does not climb to its
        // parent, and an unknown role gives null instead of an error.
        Assert.NotNull(await client.FindTargetAsync(TestRepository.TargetPath, "beta"));
        Assert.Null(await client.FindTargetAsync(TestRepository.TargetPath, "stable"));
        Assert.Null(await client.FindTargetAsync(TestRepository.TargetPath, "beta-team"));
        Assert.Null(await client.FindTargetAsync(TestRepository.TargetPath, "no such role"));
    }
}
