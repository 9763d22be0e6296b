/*
 * Runs a table of attacks through a single theory. For each case a test repository publishes two
 * releases, our client and, where it can run, tuf-js come to trust them, and only then does the
 * case's Serve action change the repository. Our client's error and stored files are checked
 * first, and the peer's answer last. The order matters: the first timestamp is read before the
 * second release replaces it, and both clients refresh before Serve, so that there is trusted
 * state to roll back from.
 */
using System.Text.Json.Nodes;
using Vellmark.Publishing;
using Vellmark.Publishing.Keys;
using Vellmark.Releases.Client;
using Vellmark.Releases.Keys;
using Vellmark.Releases.Metadata;

namespace Vellmark.Releases.Tests;

/// <summary>
/// Each attack TUF guards against, served by a repository after the client trusted its second
/// release: our client refuses it with its own failure and message, trusts nothing, and keeps
/// every file it had (one may only move forward to a newer file that passed its own checks, as
/// TUF 1.0, 5.4.5 persists a good timestamp before the snapshot is checked); and tuf-js, given
/// the same repository and the same trusted start, refuses it too.
/// </summary>
[Collection(TufPeerCollection.Name)]
public sealed class AttackTests
{
    /// <summary>
    /// Serve gets the repository and the bytes of the first release's timestamp, which only the
    /// replayed timestamp case uses. Message is a fragment sought in the error text, so a case
    /// cannot pass on the right failure raised for another reason. OnDownload marks the cases whose
    /// metadata is left intact, where the refusal comes from the download and not from the refresh.
    /// </summary>
    private sealed record Attack(Action<TestRepository, byte[]> Serve, ReleaseFailure Failure, string Message, bool OnDownload = false)
    {
        /// <summary>What the repository did before the clients trusted it.</summary>
        public Action<TestRepository>? Before { get; init; }

        /// <summary>The first file fetched is the one refused, so every kept file stays byte for byte (TUF 1.0, 5.4.4 checks before it persists).</summary>
        public bool KeepsEveryFile { get; init; }

        /// <summary>Bad bytes are a repository fault; bytes that could not be had whole, a download fault.</summary>
        public Type Family { get; init; } = typeof(RepositoryException);
    }

    private static readonly Dictionary<string, Attack> s_attacks = new()
    {
        ["bad signature"] = new((r, _) =>
        {
            var path = Path.Combine(r.MetadataFolder, "timestamp.json");
            var json = JsonNode.Parse(File.ReadAllBytes(path))!;
            var sig = json["signatures"]![0]!["sig"]!.GetValue<string>();
            // Changes one digit: a '0' at index 20 becomes '1', and any other digit becomes '0'.
            // The signature therefore always differs but keeps its length and stays well formed,
            // so it fails on verification and not on parsing.
            json["signatures"]![0]!["sig"] = sig[..20] + (sig[20] == '0' ? '1' : '0') + sig[21..];
            File.WriteAllText(path, json.ToJsonString());
        }, ReleaseFailure.BadSignature, "that does not verify"),

        ["signatures below the threshold"] = new((r, _) =>
            r.Write("timestamp.json", r.Timestamp with { Version = 4 }, r.Key(RoleNames.Timestamp)),
            ReleaseFailure.BelowThreshold, "is signed by 1 of the 2 timestamp keys")
        {
            // Root version 2 asks for two timestamp keys; the timestamp that follows has both.
            Before = r =>
            {
                // The root role keeps its key, so that key alone can sign version 2. The timestamp
                // role gets two keys and threshold 2, and timestamp version 3, signed by both, is
                // what the clients come to trust. Serve then offers version 4 with one signature,
                // giving "1 of the 2".
                var root = r.Root(1);
                var keys = root.Keys.ToDictionary(p => p.Key, p => p.Value);
                keys[r.SecondKey.KeyId] = r.SecondKey.PublicKey;
                var roles = root.Roles.ToDictionary(p => p.Key, p => p.Value);
                roles[RoleNames.Timestamp] = new RoleKeys([r.Key(RoleNames.Timestamp).KeyId, r.SecondKey.KeyId], 2);
                r.Write("2.root.json", root with { Version = 2, Keys = keys, Roles = roles }, r.Key(RoleNames.Root));
                r.Write("timestamp.json", r.Timestamp with { Version = 3 }, r.Key(RoleNames.Timestamp), r.SecondKey);
            },
        },

        ["untrusted key"] = new((r, _) =>
        {
            // Version 3 is newer than the trusted 2 and nothing else is wrong, so the signer is
            // the only ground for refusal.
            using var stranger = SigningKey.Generate();
            r.Write("timestamp.json", r.Timestamp with { Version = 3 }, stranger);
        }, ReleaseFailure.UntrustedKey, "which the trusted root version 1 does not give the timestamp role"),

        ["expired timestamp"] = new((r, _) =>
            r.Write("timestamp.json", r.Timestamp with { Version = 3, Expires = r.Now.AddDays(-1) }, r.Key(RoleNames.Timestamp)),
            ReleaseFailure.Expired, "The timestamp metadata version 3 expired")
        {
            KeepsEveryFile = true,
        },

        ["expired snapshot"] = new((r, _) => ServeSnapshot(r, r.Snapshot(2) with { Version = 3, Expires = r.Now.AddDays(-1) }),
            ReleaseFailure.Expired, "The snapshot metadata version 3 expired"),

        ["expired targets"] = new((r, _) =>
        {
            // Built from the inside out: the targets file comes first because the snapshot must
            // describe its exact bytes, and ServeSnapshot then has the timestamp describe the
            // snapshot. Each carries version 3, one above the trusted 2, leaving expiry as the
            // only fault.
            var targets = r.Write("3.targets.json", r.Targets(2) with { Version = 3, Expires = r.Now.AddDays(-1) }, r.Key(RoleNames.Targets));
            ServeSnapshot(r, r.Snapshot(2) with { Version = 3, Meta = new Dictionary<string, MetaFile> { ["targets.json"] = MetaFile.Describe(3, targets) } });
        }, ReleaseFailure.Expired, "The targets metadata version 3 expired"),

        ["expired root"] = new((r, _) => r.Write("2.root.json", r.Root(1) with { Version = 2, Expires = r.Now.AddDays(-1) }, r.Key(RoleNames.Root)),
            ReleaseFailure.Expired, "The root metadata version 2 expired"),

        ["older timestamp version"] = new((r, firstTimestamp) => File.WriteAllBytes(Path.Combine(r.MetadataFolder, "timestamp.json"), firstTimestamp),
            ReleaseFailure.Rollback, "The timestamp has version 1, older than trusted version 2"),

        ["older snapshot version"] = new((r, _) =>
            r.Write("timestamp.json", r.Timestamp with { Version = 3, Snapshot = MetaFile.Describe(1, File.ReadAllBytes(Path.Combine(r.MetadataFolder, "1.snapshot.json"))) }, r.Key(RoleNames.Timestamp)),
            ReleaseFailure.Rollback, "lists snapshot version 1, older than trusted version 2"),

        ["older targets version"] = new((r, _) =>
            ServeSnapshot(r, r.Snapshot(2) with { Version = 3, Meta = new Dictionary<string, MetaFile> { ["targets.json"] = MetaFile.Describe(1, File.ReadAllBytes(Path.Combine(r.MetadataFolder, "1.targets.json"))) } }),
            ReleaseFailure.Rollback, "lists targets.json version 1, older than trusted version 2"),

        ["timestamp longer than its limit"] = new((r, _) =>
            r.Write("timestamp.json", r.Timestamp with { Version = 3, Extra = new JsonObject { ["padding"] = new string('x', 20_000) } }, r.Key(RoleNames.Timestamp)),
            ReleaseFailure.TooLong, "longer than its limit of 16384 bytes")
        {
            // The 20,000 padding characters alone exceed 16384 bytes. The signature is by the
            // right key, so the refusal rests on length, and it counts as a download fault.
            Family = typeof(DownloadException),
        },

        ["targets metadata that the snapshot does not describe (mix-and-match)"] = new((r, _) =>
        {
            // This envelope is described by the snapshot but never written to the repository. The
            // file served in its place has the same version and a signature by the right key but
            // lists no targets, so only comparing it with the snapshot's description exposes the
            // swap.
            var listed = SignedEnvelope.Sign(r.Targets(2) with { Version = 3 }, [r.Key(RoleNames.Targets)]);
            ServeSnapshot(r, r.Snapshot(2) with { Version = 3, Meta = new Dictionary<string, MetaFile> { ["targets.json"] = MetaFile.Describe(3, listed) } });
            r.Write("3.targets.json", r.Targets(2) with { Version = 3, Targets = new Dictionary<string, TargetFile>() }, r.Key(RoleNames.Targets));
        }, ReleaseFailure.HashMismatch, "The targets metadata is"),

        ["target with another content (tampering)"] = new((r, _) => TamperTarget(r, bytes => [(byte)(bytes[0] ^ 0xFF), .. bytes[1..]]),
            ReleaseFailure.HashMismatch, "does not match the trusted targets metadata", OnDownload: true),

        ["target with another length"] = new((r, _) => TamperTarget(r, bytes => bytes[..^1]),
            ReleaseFailure.HashMismatch, "bytes long; the trusted targets metadata lists", OnDownload: true),

        ["root rotation that skips a version"] = new((r, _) => r.Write("2.root.json", r.Root(1) with { Version = 3 }, r.Key(RoleNames.Root)),
            ReleaseFailure.RootVersionSkipped, "The new root has version 3; after trusted root version 1 only version 2"),

        ["root of the trusted version served as the next"] = new((r, _) => r.Write("2.root.json", r.Root(1), r.Key(RoleNames.Root)),
            ReleaseFailure.Rollback, "The new root has version 1; after trusted root version 1 only version 2"),

        ["older root served as the next"] = new((r, _) => r.Write("3.root.json", r.Root(1), r.Key(RoleNames.Root)),
            ReleaseFailure.Rollback, "The new root has version 1; after trusted root version 2 only version 3")
        {
            // Moves the trusted root to version 2, so that version 1 served as 3.root.json is a
            // step back. In the case above, version 1 is still the trusted one when it is served
            // again.
            Before = r => r.Write("2.root.json", r.Root(1) with { Version = 2 }, r.Key(RoleNames.Root)),
        },

        ["root rotation without the old root keys"] = new((r, _) =>
        {
            // A rotation needs signatures by the old root keys as well as the new ones. This root
            // is signed by the new root key alone, which trusted root version 1 does not list.
            using var next = r.Keys.WithNewKeys([RoleNames.Root]);
            r.Write("2.root.json", RepositoryWriter.RootFor(next, 2, r.Now.AddDays(30)), next.For(RoleNames.Root));
        }, ReleaseFailure.UntrustedKey, "checked against trusted root version 1, is signed by key"),
    };

    /// <summary>
    /// Only the names are passed to the theory; the test looks up the delegates in s_attacks, and
    /// each key labels its own test case.
    /// </summary>
    public static TheoryData<string> Attacks() => [.. s_attacks.Keys];

    [SkippableTheory]
    [MemberData(nameof(Attacks))]
    public async Task Both_clients_refuse(string name)
    {
        var attack = s_attacks[name];
        using var repository = new TestRepository();
        repository.Publish("release one");
        // The name timestamp.json carries no version, so the next Publish overwrites it; the bytes
        // must be read now to be replayed later.
        var firstTimestamp = File.ReadAllBytes(Path.Combine(repository.MetadataFolder, "timestamp.json"));
        repository.Publish("release two");
        attack.Before?.Invoke(repository);
        await repository.Client().RefreshAsync();
        var peer = PeerAvailable();
        if (peer)
        {
            repository.StartPeer();
            // The peer must accept the repository as it stands before the attack, or its later
            // refusal would prove nothing.
            Assert.Null(TufPeer.Refresh(repository.PeerFolder, repository.Folder));
        }

        attack.Serve(repository, firstTimestamp);
        var kept = repository.StoreFiles();
        var client = repository.Client();
        // Refresh and download share one delegate because either may be the one that refuses. Any
        // ReleaseException is caught here, and IsType below then demands the exact type.
        var error = await Assert.ThrowsAnyAsync<ReleaseException>(async () =>
        {
            await client.RefreshAsync();
            await client.DownloadTargetAsync(TestRepository.TargetPath);
        });

        Assert.IsType(attack.Family, error);
        Assert.Equal(attack.Failure, error.Failure);
        Assert.Contains(attack.Message, error.Message, StringComparison.Ordinal);
        // In the download cases the refresh succeeds first, so trusted metadata is expected there
        // and this check is skipped.
        if (!attack.OnDownload)
        {
            Assert.Null(client.Trusted);
        }

        var after = repository.StoreFiles();
        // A kept file may be replaced by a newer one but not lost or set back. With an expired
        // snapshot, for example, timestamp version 3 may replace version 2 before the snapshot is
        // refused, and 3 >= 2 passes.
        Assert.All(kept, pair => Assert.True(after.TryGetValue(pair.Key, out var now) && VersionOf(now) >= VersionOf(pair.Value), $"kept {pair.Key} was lost or went back"));
        if (attack.KeepsEveryFile)
        {
            // Comparing the names as well as the bytes also catches an added file, which the check
            // above would let through.
            Assert.Equal(kept.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
            Assert.All(kept, pair => Assert.True(pair.Value.AsSpan().SequenceEqual(after[pair.Key]), $"the refused file replaced kept {pair.Key}"));
        }

        // Ours has refused; without the peer its half is reported as skipped, never as passed.
        if (!peer)
        {
            TufPeer.Require();
        }

        // The peer downloads only where the fault lies in the target itself; for the other cases a
        // refresh must already fail.
        var answer = attack.OnDownload
            ? TufPeer.Run("download", repository.PeerFolder, repository.Folder, TestRepository.TargetPath, Path.Combine(repository.PeerFolder, "out.bin"))
            : TufPeer.Run("refresh", repository.PeerFolder, repository.Folder);
        Assert.False(answer["ok"]!.GetValue<bool>(), $"tuf-js accepted what we refused ({name}): {answer.ToJsonString()}");
    }

    // Whether the peer's half can run; without the peer (outside CI) ours still runs first.
    private static bool PeerAvailable()
    {
        // Under CI a missing peer goes to Require at once, before our client's refusal is tested.
        // Elsewhere the result is false, and the test calls Require only after our own checks have
        // run.
        if (TufPeer.MissingReason is null)
        {
            return true;
        }

        if (TufPeer.UnderCi)
        {
            TufPeer.Require();
        }

        return false;
    }

    /// <summary>
    /// Reads the version without checking any signature, so it suits only comparing files the
    /// client has already stored.
    /// </summary>
    private static long VersionOf(byte[] metadata) => JsonNode.Parse(metadata)!["signed"]!["version"]!.GetValue<long>();

    private static void ServeSnapshot(TestRepository r, SnapshotMetadata snapshot)
    {
        // The snapshot is written first because the timestamp must describe its exact bytes. The
        // timestamp is fixed at version 3, above the trusted 2, so it passes and the client goes
        // on to the snapshot.
        var bytes = r.Write($"{snapshot.Version}.snapshot.json", snapshot, r.Key(RoleNames.Snapshot));
        r.Write("timestamp.json", r.Timestamp with { Version = 3, Snapshot = MetaFile.Describe(snapshot.Version, bytes) }, r.Key(RoleNames.Timestamp));
    }

    private static void TamperTarget(TestRepository r, Func<byte[], byte[]> edit)
    {
        // Edits release two's target in place, under the name made from its listed hash, so the
        // metadata stays valid and still leads to the file. One case inverts the first byte, which
        // keeps the length and leaves the hash to catch it; the other drops the last byte, which
        // the length check reports.
        var target = r.Targets(2).Targets[TestRepository.TargetPath];
        var path = Path.Combine(r.Folder, Fetching.RepositoryPaths.HashPrefixedTarget(TestRepository.TargetPath, target.Sha256!));
        File.WriteAllBytes(path, edit(File.ReadAllBytes(path)));
    }
}
