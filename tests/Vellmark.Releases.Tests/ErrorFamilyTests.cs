/*
 * Runs a table of faults against a client that already trusts a repository, and checks the
 * exception type, the failure code and the files left in the store. A fault acts either on the
 * repository's files (Change) or on the loopback server's answers (Server). The theory passes only
 * a fault's name and looks the rest up in the table. Each refresh uses a new ReleaseClient, so
 * what the first one trusted reaches the second only through the store folder. A separate test
 * covers cancellation by the caller, which must not surface as a timeout.
 */
using System.Text.Json.Nodes;
using Vellmark.Releases.Client;
using Vellmark.Releases.Fetching;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Storage;

namespace Vellmark.Releases.Tests;

/// <summary>
/// Every refusal is one of two families a caller can catch: the repository's bytes were bad
/// (<see cref="RepositoryException"/>), or they could not be had whole (<see cref="DownloadException"/>).
/// Each case serves the client's second refresh over HTTP, after a first one that trusted the repository.
/// </summary>
public sealed class ErrorFamilyTests
{
    private const string Timestamp = "metadata/timestamp.json";

    /// <summary>
    /// Change gets the first release's timestamp bytes because only the rollback case needs them;
    /// the others ignore the argument. A case sets Change or Server, and the test fills in a server
    /// without faults where Server is null.
    /// </summary>
    private sealed record Fault(Type Family, ReleaseFailure Failure)
    {
        /// <summary>What the repository serves instead (bad bytes), given its first timestamp.</summary>
        public Action<TestRepository, byte[]>? Change { get; init; }

        /// <summary>How the server misbehaves for a path (no bytes, or not all of them).</summary>
        public Func<string, ServerFault?>? Server { get; init; }

        /// <summary>The fault lies below a new timestamp, which passed and is kept (TUF 1.0, 5.4.5).</summary>
        public bool TimestampKept { get; init; }
    }

    /// <summary>
    /// The delegates run inside a test, on that test's own repository, so cases share no state
    /// through this static table. Altered timestamps use version 3 because two releases have been
    /// published by then; a reused number could be refused for its version before the intended
    /// fault is reached.
    /// </summary>
    private static readonly Dictionary<string, Fault> s_faults = new()
    {
        ["a signature that does not verify"] = new(typeof(RepositoryException), ReleaseFailure.BadSignature) { Change = (r, _) => FlipSignature(r) },
        ["signed by a key the root does not trust"] = new(typeof(RepositoryException), ReleaseFailure.UntrustedKey)
        {
            Change = (r, _) => r.Write("timestamp.json", r.Timestamp with { Version = 3 }, r.Key(RoleNames.Snapshot)),
        },
        ["an older timestamp (rollback)"] = new(typeof(RepositoryException), ReleaseFailure.Rollback)
        {
            Change = (r, first) => File.WriteAllBytes(Path.Combine(r.MetadataFolder, "timestamp.json"), first),
        },
        ["an expired timestamp"] = new(typeof(RepositoryException), ReleaseFailure.Expired)
        {
            Change = (r, _) => r.Write("timestamp.json", r.Timestamp with { Version = 3, Expires = r.Now.AddDays(-1) }, r.Key(RoleNames.Timestamp)),
        },
        ["a snapshot of another type"] = new(typeof(RepositoryException), ReleaseFailure.Malformed)
        {
            Change = (r, _) => ServeSnapshot(r, r.Write("3.snapshot.json", r.Targets(2) with { Version = 3 }, r.Key(RoleNames.Snapshot))),
            TimestampKept = true,
        },
        ["a snapshot that is not the one the timestamp lists"] = new(typeof(RepositoryException), ReleaseFailure.HashMismatch)
        {
            // Shorter than listed: a longer one would be cut off at the listed length, a download fault.
            Change = (r, _) =>
            {
                // The first write only supplies the bytes whose length and hash go into timestamp
                // 3. The second replaces the file under the same name and leaves the timestamp
                // alone, so the two disagree.
                ServeSnapshot(r, r.Write("3.snapshot.json", r.Snapshot(2) with { Version = 3, Extra = new JsonObject { ["listed"] = true } }, r.Key(RoleNames.Snapshot)));
                r.Write("3.snapshot.json", r.Snapshot(2) with { Version = 3 }, r.Key(RoleNames.Snapshot));
            },
            TimestampKept = true,
        },
        ["no timestamp on the server"] = new(typeof(DownloadException), ReleaseFailure.NotFound)
        {
            Change = (r, _) => File.Delete(Path.Combine(r.MetadataFolder, "timestamp.json")),
        },
        ["an error status"] = new(typeof(DownloadException), ReleaseFailure.HttpStatus) { Server = p => p == Timestamp ? ServerFault.ErrorStatus : null },
        ["a declared length over the limit"] = new(typeof(DownloadException), ReleaseFailure.TooLong) { Server = p => p == Timestamp ? ServerFault.DeclaredTooLong : null },
        ["a body with no end"] = new(typeof(DownloadException), ReleaseFailure.TooLong) { Server = p => p == Timestamp ? ServerFault.Endless : null },
        ["a server that never answers"] = new(typeof(DownloadException), ReleaseFailure.TimedOut) { Server = p => p == Timestamp ? ServerFault.Stall : null },
        ["a connection cut halfway"] = new(typeof(DownloadException), ReleaseFailure.TransferFailed) { Server = p => p == Timestamp ? ServerFault.CutHalfway : null },
    };

    /// <summary>
    /// Fault is private, so a public member cannot expose it; the name stands in for it and also
    /// labels the case in the test results.
    /// </summary>
    public static TheoryData<string> Faults() => [.. s_faults.Keys];

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Each_fault_is_raised_in_its_family_and_nothing_kept_moves(string name)
    {
        var fault = s_faults[name];
        using var repository = new TestRepository();
        repository.Publish("release one");
        // Read before the second release replaces the file, so that the rollback case can serve it
        // again.
        var firstTimestamp = File.ReadAllBytes(Path.Combine(repository.MetadataFolder, "timestamp.json"));
        repository.Publish("release two");
        await using var server = new LoopbackRepositoryServer(repository.Folder);
        // The stalled server ends in a timeout only through this limit, so it sets how long that
        // case takes. The endless body has to pass the client's length limit within the same two
        // seconds.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        await ClientOver(repository, server, http).RefreshAsync();
        // Taken after the good refresh and before the fault, this is the state that the failed
        // refresh must leave in place.
        var kept = repository.StoreFiles();

        fault.Change?.Invoke(repository, firstTimestamp);
        server.Faults = fault.Server ?? (_ => null);
        var error = await Assert.ThrowsAnyAsync<ReleaseException>(() => ClientOver(repository, server, http).RefreshAsync());

        // ThrowsAnyAsync accepts any type derived from ReleaseException, while IsType demands the
        // exact one, so this line is what tells the two families apart.
        Assert.IsType(fault.Family, error);
        Assert.True(fault.Failure == error.Failure, $"{name}: {error.Failure} {error.Message}");
        var after = repository.StoreFiles();
        Assert.Equal(kept.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        // Where the fault lies in the snapshot, the new timestamp has already been stored, so its
        // content is left out of the comparison. The set of file names must still match, as
        // checked above.
        Assert.All(kept.Where(p => !(fault.TimestampKept && p.Key == "timestamp.json")), pair => Assert.Equal(pair.Value, after[pair.Key]));
    }

    [Fact]
    public async Task A_caller_cancelling_is_a_cancellation_not_a_timeout()
    {
        using var repository = new TestRepository();
        repository.Publish("release one");
        await using var server = new LoopbackRepositoryServer(repository.Folder) { Faults = p => p == Timestamp ? ServerFault.Stall : null };
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        // The 200 ms are far below the 30 second HTTP timeout, so the caller's token fires first
        // while the server stalls. Bringing the two close together would blur which one ended the
        // request.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => ClientOver(repository, server, http).RefreshAsync(cancel.Token));
    }

    private static ReleaseClient ClientOver(TestRepository repository, LoopbackRepositoryServer server, HttpClient http) =>
        new(new HttpRepositoryFetcher(http, server.BaseUri), new TrustedMetadataStore(repository.StoreFolder), repository.RootV1, timeProvider: new FixedTime(repository.Now));

    private static void FlipSignature(TestRepository r)
    {
        var path = Path.Combine(r.MetadataFolder, "timestamp.json");
        var json = JsonNode.Parse(File.ReadAllBytes(path))!;
        var sig = json["signatures"]![0]!["sig"]!.GetValue<string>();
        // Replaces the character at index 20 with a different one and keeps the length: '0'
        // becomes '1', and anything else, such as 'a', becomes '0'. The signature stays well
        // formed, so the failure is BadSignature and not a parsing error.
        json["signatures"]![0]!["sig"] = sig[..20] + (sig[20] == '0' ? '1' : '0') + sig[21..];
        File.WriteAllText(path, json.ToJsonString());
    }

    /// <summary>
    /// Signs a timestamp 3 that describes exactly these snapshot bytes, so the client gets past the
    /// timestamp and meets the fault in the snapshot.
    /// </summary>
    private static void ServeSnapshot(TestRepository r, byte[] snapshot) =>
        r.Write("timestamp.json", r.Timestamp with { Version = 3, Snapshot = MetaFile.Describe(3, snapshot) }, r.Key(RoleNames.Timestamp));
}
