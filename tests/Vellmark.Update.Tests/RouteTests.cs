/*
 * Checks which way a changed file is fetched, and what happens when that way fails. Each test
 * publishes releases into a signed repository, which an origin serves through a fault proxy; the
 * proxy records every request and can spoil chosen ones. InstallInForceAsync puts 1.0.0 on disk
 * and must run before a newer release is published. DownloadAsync then runs a check and a download
 * with a new client, verifies the staged files, and hands back the staged paths with the requests,
 * progress and warnings. The requested paths show the route: _routes/delta, _routes/zstd, or the
 * plain file.
 */
using System.Security.Cryptography;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Serialization;
using Vellmark.Publishing;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Routes;
using Vellmark.Update.Tests.Servers;

namespace Vellmark.Update.Tests;

/// <summary>
/// Changed files fetched by route: a delta against the file in force, the compressed file, or the
/// plain one, each ending in a staged file checked against the signed targets and the manifest.
/// Files are half random, half repetitive: a few changed bytes make a small delta, and the
/// compressed file is about half the plain one.
/// </summary>
public sealed class RouteTests : IAsyncLifetime
{
    /// <summary>
    /// Half of it, 20,000 bytes, is random and hardly compresses; the other half is repeated text.
    /// </summary>
    private const int FileSize = 40_000;
    private const string Bundle = "Android/Main.bundle";
    private const string Network = "Android/Dlls/System.Network.dll.bytes";

    private readonly TemporaryFolder _folder = new();
    private SignedRepository _repository = null!;
    private Origin _origin = null!;
    private FaultProxy _proxy = null!;
    /// <summary>
    /// The manifest of 1.0.0, which Client names as the content in force even after later releases
    /// are published.
    /// </summary>
    private ManifestInfo _inForce = null!;
    private Dictionary<string, byte[]> _files100 = null!;

    private string DataFolder => _folder.Combine("data");

    private string StateRoot => Path.Combine(DataFolder, "HotUpdateState");

    public async Task InitializeAsync()
    {
        // The order matters: 1.0.0 is published before the origin starts serving, and the proxy
        // needs the origin's address.
        _repository = new SignedRepository(_folder);
        _files100 = Release(0);
        _inForce = _repository.Publish("1.0.0", _files100);
        _origin = await Origin.StartAsync(OriginKind.StaticFiles, _repository.Root);
        _proxy = new FaultProxy(_origin.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        await _proxy.DisposeAsync();
        await _origin.DisposeAsync();
        _repository.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task Changed_files_come_as_deltas_against_the_installed_set_and_progress_counts_the_bytes_fetched()
    {
        await InstallInForceAsync();
        var next = _repository.Publish("1.0.1", Release(1, Bundle, Network));
        // Read after 1.0.1 is published. Its only predecessor is 1.0.0, so the sum is what a
        // client fetching both deltas should transfer.
        var deltas = RouteLengths("_routes/delta/");
        var staged = await DownloadAsync(next, out var requests, out var progress, out var log);

        // Staged paths come back in ordinal order, so Android/Dlls is before Android/Main.
        Assert.Equal([Network, Bundle], staged);
        Assert.Equal(2, requests.Count(r => r.Contains("/_routes/delta/", StringComparison.Ordinal)));
        // A plain file is requested under a name with a prefix and a dot before Main.bundle, which
        // tells it from the route paths.
        Assert.DoesNotContain(requests, r => r.Contains("/_routes/zstd/", StringComparison.Ordinal) || r.EndsWith(".Main.bundle", StringComparison.Ordinal));
        // Progress counts the bytes of the deltas, not the 80,000 bytes of the two files they
        // produce.
        Assert.Equal((deltas, deltas, 2, 2), (progress.Last.BytesDone, progress.Last.BytesTotal, progress.Last.FilesDone, progress.Last.FilesTotal));
        // At most 2 x 40,000 / 20 = 4,000 bytes for both deltas. The lower bound catches a release
        // without any.
        Assert.InRange(deltas, 1, 2 * FileSize / 20);
        Assert.Empty(log);
        // The working folder has to be empty but present: enumerating a missing folder would
        // throw.
        Assert.False(Directory.EnumerateFileSystemEntries(Path.Combine(StateRoot, "Routes")).Any());
    }

    [Fact]
    public async Task A_client_two_releases_behind_applies_the_delta_from_its_own_release()
    {
        await InstallInForceAsync();
        _repository.Publish("1.0.1", Release(1, Bundle));
        var last = _repository.Publish("1.0.2", Release(2, Bundle));
        // A delta's path holds the SHA-256 of the file it starts from, in lowercase hex.
        var base100 = Convert.ToHexStringLower(SHA256.HashData(_files100[Bundle]));

        var staged = await DownloadAsync(last, out var requests, out _, out var log);

        Assert.Equal([Bundle], staged);
        // One request, starting from the 1.0.0 file, shows that the client goes to 1.0.2 in one
        // step and not by way of 1.0.1.
        Assert.Single(requests, r => r.Contains($"/_routes/delta/{base100}/", StringComparison.Ordinal));
        Assert.DoesNotContain(requests, r => r.EndsWith(".Main.bundle", StringComparison.Ordinal) || r.Contains("/_routes/zstd/", StringComparison.Ordinal));
        Assert.Empty(log);
    }

    [Fact]
    public async Task A_client_on_the_packaged_set_fetches_the_compressed_file()
    {
        var next = _repository.Publish("1.0.1", Release(1, Bundle));

        // InstallInForceAsync is left out and installed is false, so there is no installed file
        // for a delta to start from.
        var staged = await DownloadAsync(next, out var requests, out var progress, out _, installed: false);

        Assert.Equal([Bundle], staged);
        Assert.Single(requests, r => r.Contains("/_routes/zstd/", StringComparison.Ordinal));
        Assert.DoesNotContain(requests, r => r.Contains("/_routes/delta/", StringComparison.Ordinal) || r.EndsWith(".Main.bundle", StringComparison.Ordinal));
        // At most 30,000 of 40,000 bytes. The random half alone takes about 20,000, so the bound
        // leaves room but rules out the plain size.
        Assert.InRange(progress.Last.BytesDone, 1, FileSize * 3 / 4);
    }

    [Fact]
    public async Task A_cancelled_delta_transfer_is_resumed_by_the_next_download()
    {
        await InstallInForceAsync();
        var next = _repository.Publish("1.0.1", Release(1, Bundle));
        using var cancel = new CancellationTokenSource();
        // Only a request without a Range header stalls. The resumed one carries a range and gets
        // through, so the fault can stay in place for the second download.
        _proxy.Faults = r => r.Path.Contains("/_routes/delta/", StringComparison.Ordinal) && r.Range is null ? new Fault.StallAfter(40) : null;
        using (var client = Client(installed: true))
        {
            await client.CheckAsync();
            var progress = new SynchronousProgress(p =>
            {
                // The transfer stalls after 40 bytes, so it cannot finish before the cancellation
                // takes effect.
                if (p.BytesDone >= 40)
                {
                    cancel.Cancel();
                }
            });
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => client.DownloadAsync(progress, cancel.Token));
        }

        var staged = await DownloadAsync(next, out var requests, out _, out var log);

        Assert.Equal([Bundle], staged);
        // Looks at all the proxy's requests. The range starts at byte 40, just after the bytes
        // that were kept, and 206 shows that the server sent only the rest.
        Assert.Contains(_proxy.Requests, r => r.Path.Contains("/_routes/delta/", StringComparison.Ordinal) && r.Range == "bytes=40-" && r.AnsweredStatus == 206);
        Assert.DoesNotContain(requests, r => r.EndsWith(".Main.bundle", StringComparison.Ordinal) || r.Contains("/_routes/zstd/", StringComparison.Ordinal));
        Assert.Empty(log);
    }

    /// <summary>
    /// Each pair is a fault and the route that delivers the file in the end: "compressed" where
    /// only the delta is unusable, "plain" where the compressed file fails as well.
    /// </summary>
    public static TheoryData<string, string> Fallbacks => new()
    {
        { "corrupted delta", "compressed" },
        { "base that is not the file in force", "compressed" },
        { "delta over the cap", "compressed" },
        { "decoder failure", "compressed" },
        { "every route corrupted", "plain" },
        { "routes gone (404)", "plain" },
        { "routes with more bytes than declared", "plain" },
        { "routes chunked without end", "plain" },
        { "a login page for every route", "plain" },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public async Task A_route_that_fails_falls_back_to_the_next_with_one_log_line(string fault, string route)
    {
        await InstallInForceAsync();
        var cap = 256L * 1024 * 1024;
        // The faults are set up after 1.0.0 is in place and before 1.0.1 is published, because
        // Tamper has to be set by the time its targets are signed.
        switch (fault)
        {
            case "corrupted delta":
                _proxy.Faults = r => r.Path.Contains("/_routes/delta/", StringComparison.Ordinal) ? new Fault.FlipByte(3) : null;
                break;
            case "base that is not the file in force":
                // One byte of the installed file is flipped after the check has left its proof, so
                // the delta is still requested but its base no longer fits.
                var installed = Path.Combine(DataFolder, "HotUpdate", "Android", "Main.bundle");
                var bytes = File.ReadAllBytes(installed);
                bytes[100] ^= 0xFF;
                File.WriteAllBytes(installed, bytes);
                break;
            case "delta over the cap":
                // A cap of 20,000 is below the file's 40,000 bytes, so the delta is passed over
                // without a request or a warning.
                cap = FileSize / 2;
                break;
            case "decoder failure":
                _repository.Tamper = targets => [.. targets.Select(JunkDelta)];
                break;
            default:
                // The last arm stands for "every route corrupted".
                Fault hostile = fault switch
                {
                    "routes gone (404)" => new Fault.Status(404),
                    "routes with more bytes than declared" => new Fault.ExtraBytes(1),
                    "routes chunked without end" => new Fault.ChunkedExtraBytes(100_000),
                    "a login page for every route" => new Fault.LoginPage(),
                    _ => new Fault.FlipByte(3),
                };
                // Matches deltas and compressed files alike, and leaves the metadata and the plain
                // files alone.
                _proxy.Faults = r => r.Path.Contains("/_routes/", StringComparison.Ordinal) ? hostile : null;
                break;
        }

        var next = _repository.Publish("1.0.1", Release(1, Bundle));
        var staged = await DownloadAsync(next, out var requests, out var progress, out var log, maxDeltaFileSize: cap);

        Assert.Equal([Bundle], staged);
        Assert.Equal(route == "plain", requests.Any(r => r.EndsWith(".Main.bundle", StringComparison.Ordinal)));
        // The compressed file is asked for in every case: it either delivers the file or fails on
        // the way to the plain one.
        Assert.Contains(requests, r => r.Contains("/_routes/zstd/", StringComparison.Ordinal));
        Assert.Equal(fault != "delta over the cap", requests.Any(r => r.Contains("/_routes/delta/", StringComparison.Ordinal)));
        // One line for each route that was tried and failed: none when the delta is passed over,
        // one when only the delta fails, two when the compressed file fails too.
        var expected = fault switch
        {
            "delta over the cap" => 0,
            "corrupted delta" or "base that is not the file in force" or "decoder failure" => 1,
            _ => 2,
        };
        Assert.Equal(expected, log.Count);
        Assert.All(log, line => Assert.StartsWith("Update file Android/Main.bundle: the ", line, StringComparison.Ordinal));
        // Bytes spent on a failed route must not leave the total and the count apart at the end.
        Assert.Equal(progress.Last.BytesTotal, progress.Last.BytesDone);
    }

    private PublishedTarget JunkDelta(PublishedTarget target)
    {
        // Called for every target of a release; all but the deltas pass through unchanged.
        if (!target.Path.StartsWith("_routes/delta/", StringComparison.Ordinal))
        {
            return target;
        }

        // Signed, so it arrives intact, but not a zstd frame.
        var junk = new byte[100];
        // A fixed seed gives the same junk in each run.
        new Random(5).NextBytes(junk);
        var file = _folder.Combine("junk-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(file, junk);
        // Length and hash are those of the junk, so the download accepts it and only the decoder
        // can fail. The custom data is cloned because a JSON node can have only one parent.
        return new PublishedTarget(target.Path, TargetFile.Describe(junk, target.Target.Custom!.DeepClone().AsObject()), file);
    }

    // Installs 1.0.0 as the set in force, and lets a check give it its proof, as a device has it after its install.
    private async Task InstallInForceAsync()
    {
        foreach (var (path, bytes) in _files100)
        {
            var file = Path.Combine(DataFolder, "HotUpdate", path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }

        using var client = Client(installed: true);
        // UpToDate holds only while 1.0.0 is the newest release, so call this before publishing
        // another.
        Assert.Equal(UpdateStatus.UpToDate, (await client.CheckAsync()).Status);
        Assert.NotNull(ContentProofStore.Read(StateRoot, _inForce));
    }

    /// <summary>
    /// An async method cannot have out parameters, so the lists are assigned here and filled by the
    /// local function. Read them after awaiting the task: the requests are added only near its end.
    /// </summary>
    private Task<List<string>> DownloadAsync(ManifestInfo next, out List<string> requests, out SynchronousProgress progress, out List<string> log, bool installed = true, long maxDeltaFileSize = 256L * 1024 * 1024)
    {
        var seen = new List<string>();
        var lines = new List<string>();
        var reports = new SynchronousProgress();
        requests = seen;
        progress = reports;
        log = lines;
        return Run();

        async Task<List<string>> Run()
        {
            // Requests made earlier, by the install check or a cancelled download, are left out by
            // starting from this count.
            var before = _proxy.Requests.Count;
            void Collect(EngineLogEntry entry)
            {
                // The event is static and hears the whole process, so only warnings about update
                // files are kept. The lock allows for entries logged from several threads at once.
                if (entry.Level == EngineLogLevel.Warning && entry.Message.StartsWith("Update file ", StringComparison.Ordinal))
                {
                    lock (lines)
                    {
                        lines.Add(entry.Message);
                    }
                }
            }

            EngineLog.MessageLogged += Collect;
            try
            {
                using var client = Client(installed, maxDeltaFileSize);
                var check = await client.CheckAsync();
                Assert.Equal(UpdateStatus.Available, check.Status);
                Assert.Equal(next.version, await client.DownloadAsync(reports, CancellationToken.None));
            }
            finally
            {
                // Without this, the handler would stay on the static event and go on collecting
                // after the test.
                EngineLog.MessageLogged -= Collect;
            }

            seen.AddRange(_proxy.Requests.Skip(before).Select(r => r.Path));
            var record = JsonRecordMapper.FromJson<HotUpdatePendingInstallInfo>(File.ReadAllText(Path.Combine(StateRoot, "pending-install.json")))!;
            Assert.Equal(next.version, record.targetManifest!.version);
            // Each staged file is checked against its entry in the new manifest, so a wrongly
            // rebuilt file fails here whichever route brought it. Single also fails on a path that
            // is missing or listed twice.
            foreach (var path in record.filesToUpdate!)
            {
                Assert.True(HotUpdateManifestValidator.IsFileValid(HotUpdatePaths.GetSafeFilePath(Path.Combine(DataFolder, "HotUpdateTemp"), path), next.files!.Single(f => f.path == path)), path);
            }

            return [.. record.filesToUpdate!.Order(StringComparer.Ordinal)];
        }
    }

    private long RouteLengths(string prefix)
    {
        // Sums the lengths declared in the repository's current targets, so the result depends on
        // which release was published last.
        var targets = new RepositoryWriter(Path.Combine(_repository.Root, "Android")).CurrentTargets();
        return targets.Where(t => t.Key.StartsWith(prefix, StringComparison.Ordinal)).Sum(t => t.Value.Length);
    }

    /// <summary>
    /// The update root is the proxy's address, so that requests are recorded and faults apply. The
    /// caller disposes the client.
    /// </summary>
    private UpdateClient Client(bool installed, long maxDeltaFileSize = 256L * 1024 * 1024) => new(new UpdateClientOptions
    {
        UpdateRoot = _proxy.BaseAddress,
        TrustedRoot = _repository.TrustedRoot,
        DataFolder = DataFolder,
        InForce = new ContentInForce(_inForce, IsInstalled: installed),
        Transfers = TransferBench.Quick,
        RejectedVersions = NoRejectedVersions.Instance,
        StagingLockWait = TimeSpan.FromSeconds(5),
        MaxDeltaFileSize = maxDeltaFileSize,
    });

    // Every file of a release: the files named change a few bytes at a place of their own per version.
    private static Dictionary<string, byte[]> Release(int version, params string[] changed)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var path in SignedRepository.RequiredFiles)
        {
            var bytes = new byte[FileSize];
            // The seed depends on the path alone, so a file starts from the same bytes in every
            // version and only the edits below differ. For Android/Main.bundle it is 19 x 7919 +
            // 100 ('d') = 150,561.
            new Random(path.Length * 7919 + path[^3]).NextBytes(bytes.AsSpan(0, FileSize / 2));
            for (var i = FileSize / 2; i < FileSize; i++)
            {
                // The text is 21 characters long, hence the modulo.
                bytes[i] = (byte)"a few repeated words "[i % 21];
            }

            // A name that is not among the required files is ignored without an error.
            if (changed.Contains(path))
            {
                for (var i = 0; i < 16; i++)
                {
                    // Sixteen bytes change, 61 apart and all in the random half: version 1 touches
                    // 997, 1058 and so on up to 1912. The value is at least 1, so each byte really
                    // changes. Edits start from the common bytes and do not add up, so version 2
                    // does not contain those of version 1.
                    bytes[(version * 997 + i * 61) % (FileSize / 2)] ^= (byte)(version + 1);
                }
            }

            files[path] = bytes;
        }

        return files;
    }
}
