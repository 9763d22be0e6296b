/*
 * Drives the update client against a signed repository that is built in a temporary folder and
 * served by a local origin behind a fault proxy. A test publishes a release, calls CheckAsync and
 * then DownloadAsync on the same client, and inspects the data folder: HotUpdateTemp holds the
 * staged files, HotUpdateState the pending record, the proof, the trusted metadata and the staging
 * lock. The pending record announces a complete staged set, so its presence or absence is the main
 * verdict on a download. Clients made within one test share that data folder, so a later one
 * starts from what an earlier one left behind.
 */
using System.Text;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Serialization;
using Vellmark.Publishing;
using Vellmark.Releases.Client;
using Vellmark.Storage;
using Vellmark.Update.Tests.Servers;

namespace Vellmark.Update.Tests;

public sealed class UpdateClientTests : IAsyncLifetime
{
    /// <summary>
    /// The repository, the data folder and any link targets live below this folder. xUnit creates a
    /// new instance of the class for each test, so no test sees another's files.
    /// </summary>
    private readonly TemporaryFolder _folder = new();
    private SignedRepository _repository = null!;
    private Origin _origin = null!;
    private FaultProxy _proxy = null!;
    /// <summary>
    /// The manifest that clients are told is in force. Client() reads it when it builds the
    /// options, so a new value reaches only clients created afterwards.
    /// </summary>
    private ManifestInfo _inForce = null!;

    private string DataFolder => _folder.Combine("data");

    private string StagingRoot => Path.Combine(DataFolder, "HotUpdateTemp");

    private string PendingPath => Path.Combine(DataFolder, "HotUpdateState", "pending-install.json");

    public async Task InitializeAsync()
    {
        // The order matters: the release is published before the origin serves its folder, and the
        // proxy needs the address the origin got when it started.
        _repository = new SignedRepository(_folder);
        _inForce = _repository.Publish("1.0.0", SignedRepository.Files(seed: 0));
        _origin = await Origin.StartAsync(OriginKind.StaticFiles, _repository.Root);
        _proxy = new FaultProxy(_origin.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        // Servers stop from the outside in, and the folder goes last because the origin and the
        // repository work on files inside it.
        await _proxy.DisposeAsync();
        await _origin.DisposeAsync();
        _repository.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task A_newer_release_is_found_downloaded_checked_and_staged_with_the_record_last()
    {
        // Each of the two changed files is 20,000 bytes long, which gives the 40,000 bytes
        // expected from both the check and the progress.
        var next = PublishWithChanges("1.0.1", "Android/Main.bundle", "Android/Dlls/System.Network.dll.bytes");
        using var client = Client();

        var check = await client.CheckAsync();
        Assert.Equal(UpdateStatus.Available, check.Status);
        Assert.Equal(("1.0.0", "1.0.1"), (check.CurrentVersion, check.PublishedVersion));
        // The check's own order is left open here, so the paths are sorted ordinally before they
        // are compared.
        Assert.Equal(["Android/Dlls/System.Network.dll.bytes", "Android/Main.bundle"], check.FilesToDownload.Order(StringComparer.Ordinal));
        Assert.Equal(40_000, check.BytesToDownload);

        var progress = new SynchronousProgress();
        Assert.Equal("1.0.1", await client.DownloadAsync(progress, CancellationToken.None));

        Assert.Equal(new UpdateProgress(40_000, 40_000, 2, 2, progress.Last.BytesPerSecond), progress.Last);
        var record = JsonRecordMapper.FromJson<HotUpdatePendingInstallInfo>(File.ReadAllText(PendingPath))!;
        Assert.Equal("1.0.1", record.targetManifest!.version);
        Assert.Equal(check.FilesToDownload, record.filesToUpdate);
        Assert.Empty(record.filesToDelete!);
        foreach (var path in record.filesToUpdate!)
        {
            // The staged file is checked against the manifest that Publish returned, not against
            // the copy in the record, so a record that agreed only with itself would not pass.
            // Single also fails if a path is listed twice.
            Assert.True(HotUpdateManifestValidator.IsFileValid(HotUpdatePaths.GetSafeFilePath(Path.Combine(DataFolder, "HotUpdateTemp"), path), next.files!.Single(f => f.path == path)));
        }

        Assert.False(File.Exists(Path.Combine(DataFolder, "HotUpdateState", "pending-install.tmp")));
        Assert.True(File.Exists(Path.Combine(DataFolder, "HotUpdateState", "TrustedMetadata", "timestamp.json")));

        // The staged set carries its own proof, which the start's rule accepts.
        var stateRoot = Path.Combine(DataFolder, "HotUpdateState");
        var proof = ContentProofStore.Read(stateRoot, record.targetManifest);
        Assert.True(SignedContentPolicy.Trusting(_repository.TrustedRoot).Judge(new ContentCandidate(ContentCandidateKind.NewRelease, "1.0.1", stateRoot) { Manifest = record.targetManifest, Proof = proof }).IsAccepted);
        // Sample.Core is not among the changed paths, so a request for it would mean that
        // unchanged files are fetched too.
        Assert.DoesNotContain(_proxy.Requests, r => r.Path.Contains("Sample.Core", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers a repository whose keys change while its content does not. No download takes place:
    /// CheckAsync alone has to write the proof of the installed set and later renew it, because a
    /// client that is up to date has no other occasion to do so.
    /// </summary>
    [Fact]
    public async Task A_key_rotation_that_re_signs_the_set_in_force_renews_its_proof()
    {
        var stateRoot = Path.Combine(DataFolder, "HotUpdateState");
        using (var client = Client(installed: true))
        {
            Assert.Equal(UpdateStatus.UpToDate, (await client.CheckAsync()).Status);
        }

        // Before the rotation the proof needs one root only. This is the baseline for the two
        // roots expected afterwards.
        Assert.Single(ContentProofStore.Read(stateRoot, _inForce)!.Roots);

        _repository.RotateTargetsKey();
        // The same version and the same seed give the same files, so the new publication differs
        // in its signatures and not in its content.
        _repository.Publish("1.0.0", SignedRepository.Files(seed: 0));
        using (var client = Client(installed: true))
        {
            Assert.Equal(UpdateStatus.UpToDate, (await client.CheckAsync()).Status);
        }

        var renewed = ContentProofStore.Read(stateRoot, _inForce)!;
        Assert.Equal(2, renewed.Roots.Count);
        // The verdict starts from the trusted root and uses the manifest published before the
        // rotation, so the renewed proof has to link the old content to the new key.
        var verdict = SignedContentPolicy.Trusting(_repository.TrustedRoot).Judge(new ContentCandidate(ContentCandidateKind.Installed, "1.0.0", stateRoot) { Manifest = _inForce, Proof = renewed });
        Assert.True(verdict.IsAccepted, verdict.Message);
    }

    [Fact]
    public async Task An_older_release_published_later_is_refused_before_any_target_is_fetched()
    {
        // This release is published last but has a lower number, so the refusal must come from
        // comparing versions and not from the order of publication.
        _repository.Publish("0.9.0", SignedRepository.Files(seed: 9));
        using var client = Client();

        var check = await client.CheckAsync();

        Assert.Equal(UpdateStatus.UpToDate, check.Status);
        // The status alone would look the same as having nothing new. The refusal tells that a
        // release was found and turned down.
        Assert.Equal(ContentRefusal.NotNewer, check.Refusal?.Refusal);
        Assert.DoesNotContain(_proxy.Requests, r => r.Path.Contains("/targets/", StringComparison.Ordinal));
        Assert.False(File.Exists(PendingPath));
    }

    [Fact]
    public async Task Nothing_newer_or_a_version_that_failed_its_trial_downloads_nothing()
    {
        using (var client = Client())
        {
            Assert.Equal(UpdateStatus.UpToDate, (await client.CheckAsync()).Status);
            await Assert.ThrowsAsync<InvalidOperationException>(() => client.DownloadAsync(null, CancellationToken.None));
        }

        // The start-up layer's record of versions that failed their trial, in the engine's data folder.
        PublishWithChanges("1.0.1", "Android/Main.bundle");
        // The override is static and affects the whole process, so the finally block must clear it
        // even when an assertion fails. Otherwise later tests would use this test's data folder.
        EngineFolders.DataDirectoryOverride = DataFolder;
        try
        {
            using var rejecting = Client(TrialRejectedVersions.Instance);
            var found = await rejecting.CheckAsync();
            Assert.Equal(UpdateStatus.Available, found.Status);

            // Rejected between the check and the download (a trial that ran out meanwhile).
            WriteRejected("1.0.1");
            // The earlier check said Available, so this exception shows that DownloadAsync
            // consults the rejected versions again before it fetches anything.
            var thrown = await Assert.ThrowsAsync<InvalidOperationException>(() => rejecting.DownloadAsync(null, CancellationToken.None));
            Assert.Equal("Update 1.0.1 was rejected on this device and is not downloaded.", thrown.Message);

            var check = await rejecting.CheckAsync();
            // A rejected release is still reported with its version, so a caller can tell it apart
            // from having no update.
            Assert.Equal((UpdateStatus.Rejected, "1.0.1"), (check.Status, check.PublishedVersion));
            await Assert.ThrowsAsync<InvalidOperationException>(() => rejecting.DownloadAsync(null, CancellationToken.None));
        }
        finally
        {
            EngineFolders.DataDirectoryOverride = null;
        }

        Assert.DoesNotContain(_proxy.Requests, r => r.Path.Contains("Main.bundle", StringComparison.Ordinal));
        Assert.False(File.Exists(PendingPath));
    }

    [Fact]
    public async Task A_download_waits_for_another_writer_of_the_staging_area_and_fails_clearly_when_it_keeps_it()
    {
        PublishWithChanges("1.0.1", "Android/Main.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(PendingPath)!);
        // A record from an earlier download. A client that never gets the lock must leave it as it
        // is, whereas a download that has begun withdraws it, as the cancellation test shows.
        const string EarlierRecord = "{\"formatVersion\":1}";
        File.WriteAllText(PendingPath, EarlierRecord);
        var stagingLock = Path.Combine(DataFolder, "HotUpdateState", "staging.lock");
        using var client = Client(stagingLockWait: TimeSpan.FromMilliseconds(300));
        await client.CheckAsync();

        // The test itself plays the other writer. It holds the lock for longer than the client's
        // 300 ms, which the message then gives as 0.3 s.
        using (DataFolderLock.TryAcquire(stagingLock, exclusive: true, TimeSpan.Zero)!)
        {
            var thrown = await Assert.ThrowsAsync<IOException>(() => client.DownloadAsync(null, CancellationToken.None));
            Assert.StartsWith("Another program kept the staging area locked for more than 0.3 s", thrown.Message, StringComparison.Ordinal);
        }

        Assert.Equal(EarlierRecord, File.ReadAllText(PendingPath));
        // The staging folder may be missing or empty. Either way nothing was written without the
        // lock.
        Assert.Empty(Directory.Exists(StagingRoot) ? Directory.GetFileSystemEntries(StagingRoot, "*", SearchOption.AllDirectories) : []);
        Assert.DoesNotContain(_proxy.Requests, r => r.Path.Contains("Main.bundle", StringComparison.Ordinal));

        // A writer that finishes within the wait only delays the download.
        using var patient = Client(stagingLockWait: TimeSpan.FromSeconds(20));
        await patient.CheckAsync();
        var holder = DataFolderLock.TryAcquire(stagingLock, exclusive: true, TimeSpan.Zero)!;
        var download = patient.DownloadAsync(null, CancellationToken.None);
        await Task.Delay(200);
        // After 200 ms of a permitted 20 s the call must still be pending: it has neither failed
        // early nor gone ahead while the lock is held.
        Assert.False(download.IsCompleted);
        // Releasing the lock lets the same call finish, so the caller needs no second attempt.
        holder.Dispose();
        Assert.Equal("1.0.1", await download);
        Assert.True(File.Exists(Path.Combine(StagingRoot, "Android", "Main.bundle")));
    }

    /// <summary>
    /// Each row plants a link at one name that belongs to the download: the part, its validator,
    /// the finished file or the record. The download must succeed all the same, with a real file in
    /// place of the link, and the file the link points to must keep its content.
    /// </summary>
    [Theory]
    [InlineData("HotUpdateTemp/Android/Main.bundle.part")]
    [InlineData("HotUpdateTemp/Android/Main.bundle.part.validator")]
    [InlineData("HotUpdateTemp/Android/Main.bundle.part.validator.tmp")]
    [InlineData("HotUpdateTemp/Android/Main.bundle")]
    [InlineData("HotUpdateState/pending-install.tmp")]
    [InlineData("HotUpdateState/pending-install.json")]
    public async Task A_link_planted_below_the_data_folder_is_never_written_through(string planted)
    {
        PublishWithChanges("1.0.1", "Android/Main.bundle");
        var victim = _folder.Combine("victim.txt");
        File.WriteAllText(victim, "kept");
        var link = Path.Combine(DataFolder, planted);
        // The parent folders are real ones, so only the last path segment is a link. A linked
        // staging folder is handled differently, as the next test shows.
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        File.CreateSymbolicLink(link, victim);
        using var client = Client();

        await client.CheckAsync();
        await client.DownloadAsync(null, CancellationToken.None);

        Assert.Equal("kept", File.ReadAllText(victim));
        Assert.True(File.Exists(PendingPath));
        // LinkTarget is null for an ordinary file, so the staged bundle has replaced the link and
        // is not reached through it.
        Assert.Null(new FileInfo(Path.Combine(StagingRoot, "Android", "Main.bundle")).LinkTarget);
    }

    [Fact]
    public async Task A_staging_folder_that_is_a_link_is_refused_and_its_target_stays_empty()
    {
        PublishWithChanges("1.0.1", "Android/Main.bundle");
        var elsewhere = Directory.CreateDirectory(_folder.Combine("elsewhere")).FullName;
        Directory.CreateDirectory(DataFolder);
        // The link leads to a folder that exists, so a write through it would succeed and show up
        // there. A linked folder is refused outright and not replaced.
        Directory.CreateSymbolicLink(StagingRoot, elsewhere);
        using var client = Client();
        await client.CheckAsync();

        var thrown = await Assert.ThrowsAsync<UnsafeFileException>(() => client.DownloadAsync(null, CancellationToken.None));

        Assert.Contains("is a symbolic link", thrown.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        Assert.False(File.Exists(PendingPath));
    }

    [Fact]
    public async Task A_cancelled_download_withdraws_an_earlier_record_keeps_what_arrived_and_the_next_one_resumes()
    {
        PublishWithChanges("1.0.1", "Android/Main.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(PendingPath)!);
        File.WriteAllText(PendingPath, "{\"formatVersion\":1}");
        using var cancel = new CancellationTokenSource();
        // The rule spoils only a request for the bundle without a Range header. The resuming
        // request carries one and passes, so the same rule can stay in place for both downloads.
        _proxy.Faults = r => r.Path.EndsWith(".Main.bundle", StringComparison.Ordinal) && r.Range is null ? new Fault.StallAfter(5_000) : null;
        using var client = Client();
        await client.CheckAsync();

        var progress = new SynchronousProgress(p =>
        {
            if (p.BytesDone >= 5_000)
            {
                cancel.Cancel();
            }
        });
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => client.DownloadAsync(progress, cancel.Token));
        // The earlier record must be gone even though the new download did not finish, because the
        // staging area no longer holds the set that record was written for.
        Assert.False(File.Exists(PendingPath));

        // A new client has nothing in memory from the cancelled one, so it can resume only from
        // the files on disk.
        using var again = Client();
        await again.CheckAsync();
        await again.DownloadAsync(null, CancellationToken.None);

        Assert.True(File.Exists(PendingPath));
        // Of the 20,000 bytes 5,000 had arrived, so the 206 answer carries the remaining 15,000.
        Assert.Contains(_proxy.Requests, r => r.Range == "bytes=5000-" && r.AnsweredStatus == 206);
    }

    /// <summary>
    /// The columns are a label, the fault rule, the exact exception type and a piece of the
    /// message. The rules go by path and not by request index, so a retry meets the same fault
    /// again. One extra byte on the 20,000-byte bundle, for example, must be reported as 20001.
    /// </summary>
    public static TheoryData<string, Func<ProxyRequest, Fault?>, Type, string> HostileServers => new()
    {
        { "login page for the metadata", r => r.Path.EndsWith("timestamp.json", StringComparison.Ordinal) ? new Fault.LoginPage() : null, typeof(InvalidDataException), "web page (text/html) instead of metadata/timestamp.json" },
        { "endless metadata", r => r.Path.EndsWith("timestamp.json", StringComparison.Ordinal) ? new Fault.ExtraBytes(20_000) : null, typeof(DownloadException), "over its limit" },
        { "flipped byte in a target", r => r.Path.EndsWith(".Main.bundle", StringComparison.Ordinal) ? new Fault.FlipByte(7) : null, typeof(InvalidDataException), "Android/Main.bundle from the update server failed its SHA-256 check" },
        { "more bytes than the target declares", r => r.Path.EndsWith(".Main.bundle", StringComparison.Ordinal) ? new Fault.ExtraBytes(1) : null, typeof(InvalidDataException), "declares 20001 bytes for Android/Main.bundle where the signed metadata allows 20000" },
        { "endless metadata, chunked with no length", r => r.Path.EndsWith("timestamp.json", StringComparison.Ordinal) ? new Fault.ChunkedExtraBytes(100_000) : null, typeof(DownloadException), "sent more than the limit of" },
        { "more bytes than the target declares, chunked with no length", r => r.Path.EndsWith(".Main.bundle", StringComparison.Ordinal) ? new Fault.ChunkedExtraBytes(100_000) : null, typeof(InvalidDataException), "sent more bytes for Android/Main.bundle than the signed metadata declares (20000)" },
        { "a target gone", r => r.Path.EndsWith(".Main.bundle", StringComparison.Ordinal) ? new Fault.Status(404) : null, typeof(FileNotFoundException), "has no Android/Main.bundle (404 Not Found)" },
    };

    [Theory]
    [MemberData(nameof(HostileServers))]
    public async Task A_hostile_server_is_refused_with_a_clear_message_and_nothing_is_staged(string server, Func<ProxyRequest, Fault?> faults, Type failure, string message)
    {
        _ = server;
        PublishWithChanges("1.0.1", "Android/Main.bundle");
        _proxy.Faults = faults;
        using var client = Client();

        // Both calls run inside one recorded block because a spoiled timestamp can already stop
        // the check, while a spoiled bundle shows up only in the download.
        var thrown = await Record.ExceptionAsync(async () =>
        {
            await client.CheckAsync();
            await client.DownloadAsync(null, CancellationToken.None);
        });

        Assert.IsType(failure, thrown);
        Assert.Contains(message, thrown.Message, StringComparison.Ordinal);
        // Only the two endless-metadata rows expect a message with "limit" in it. For them the
        // failure code must say too long as well, so callers need not read the text.
        if (thrown is ReleaseException { Failure: var refusal } && message.Contains("limit", StringComparison.Ordinal))
        {
            Assert.Equal(ReleaseFailure.TooLong, refusal);
        }

        Assert.False(File.Exists(PendingPath));
        Assert.False(File.Exists(Path.Combine(DataFolder, "HotUpdateTemp", "Android", "Main.bundle")));
        var staged = Directory.Exists(StagingRoot) ? Directory.GetFiles(StagingRoot, "*", SearchOption.AllDirectories) : [];
        // A part may remain, but not one longer than the 20,000 signed bytes. In the chunked row
        // the server sends 100,000 more, so the client has to stop writing by itself.
        Assert.All(staged, file => Assert.InRange(new FileInfo(file).Length, 0, 20_000));
    }

    [Fact]
    public async Task A_channel_role_offers_its_own_release_and_changing_channel_never_moves_to_a_lower_version()
    {
        using var betaKey = Publishing.Keys.SigningKey.Generate(Releases.Keys.PublicKey.Ed25519KeyType);
        var files = SignedRepository.Files(seed: 0);
        files["Android/Main.bundle"] = SignedRepository.Files(seed: 11)["Android/Main.bundle"];
        // The release goes out under a delegated role named beta, signed with its own key, while
        // the top-level targets stay at 1.0.0. The two patterns cover paths one and two levels
        // below Android.
        var beta = _repository.Publish("1.1.0", files, new Publishing.DelegatedRelease("beta", ["Android/*", "Android/*/*"], [betaKey]));

        using (var stable = Client())
        {
            // Without a channel the client sees only the top-level release, which equals the
            // version in force.
            Assert.Equal((UpdateStatus.UpToDate, "1.0.0"), ((await stable.CheckAsync()).Status, (await stable.CheckAsync()).PublishedVersion));
        }

        using (var inBeta = Client(channel: "beta"))
        {
            var check = await inBeta.CheckAsync();
            Assert.Equal((UpdateStatus.Available, "1.1.0"), (check.Status, check.PublishedVersion));
            Assert.Equal(["Android/Main.bundle"], check.FilesToDownload);
            Assert.Equal("1.1.0", await inBeta.DownloadAsync(null, CancellationToken.None));
        }

        // The staged set's proof carries the delegated role and the channel, and the start's rule takes it.
        var stateRoot = Path.Combine(DataFolder, "HotUpdateState");
        var proof = ContentProofStore.Read(stateRoot, beta)!;
        Assert.Equal("beta", proof.Channel);
        Assert.Equal(["beta"], proof.Delegated.Keys);
        var staged = SignedContentPolicy.Trusting(_repository.TrustedRoot).Judge(new ContentCandidate(ContentCandidateKind.NewRelease, "1.1.0", stateRoot) { Manifest = beta, Proof = proof });
        Assert.True(staged.IsAccepted, staged.Message);

        // Back on the top-level channel with 1.1.0 in force: its 1.0.0 is older, so nothing moves.
        _inForce = beta;
        using var back = Client();
        var after = await back.CheckAsync();
        Assert.Equal((UpdateStatus.UpToDate, "1.0.0"), (after.Status, after.PublishedVersion));
    }

    [Fact]
    public async Task A_release_whose_targets_list_only_a_sha512_is_downloaded_and_checked_with_it()
    {
        var files = SignedRepository.Files(seed: 0);
        files["Android/Main.bundle"] = SignedRepository.Files(seed: 12)["Android/Main.bundle"];
        // The targets carry no SHA-256 here, so a client that insisted on one could not accept the
        // bundle. The changed bundle makes sure that there is something to download.
        _repository.Publish("1.0.1", files, null, sha512Only: true);

        using var client = Client();
        Assert.Equal(UpdateStatus.Available, (await client.CheckAsync()).Status);
        Assert.Equal("1.0.1", await client.DownloadAsync(null, CancellationToken.None));
        Assert.Equal(files["Android/Main.bundle"], File.ReadAllBytes(Path.Combine(StagingRoot, "Android", "Main.bundle")));
    }

    /// <summary>
    /// Shows how far an old but correctly signed copy of the repository can mislead a client. The
    /// copy is taken at 1.0.1, before 1.0.2 is published, so its signatures are valid and only the
    /// passing of time can give it away.
    /// </summary>
    [Fact]
    public async Task A_replayed_old_repository_is_refused_once_its_day_long_timestamp_expires()
    {
        _repository.Lifetimes = MetadataLifetimes.WithTargets(TimeSpan.FromDays(30));
        PublishWithChanges("1.0.1", "Android/Main.bundle");
        var replay = _folder.Combine("replay");
        CopyFolder(_repository.Root, replay);
        PublishWithChanges("1.0.2", "Android/Main.bundle");
        // Two days are past the timestamp's one day but well within the 30 days of the targets, so
        // the timestamp is the part that expires.
        var later = DateTimeOffset.UtcNow.AddDays(2);
        // The real repository gets a timestamp signed for the later moment. Without it the last
        // client would be refused as well, and the test could not tell the replay from the live
        // repository.
        _repository.ResignTimestamp(later);
        await using var replaying = await Origin.StartAsync(OriginKind.StaticFiles, replay);

        // Within the day the replay can hold a client on 1.0.1; two days on it cannot.
        using (var fresh = Client(root: replaying.BaseAddress, clock: new FixedClock(DateTimeOffset.UtcNow)))
        {
            Assert.Equal("1.0.1", (await fresh.CheckAsync()).PublishedVersion);
        }

        using (var frozen = Client(root: replaying.BaseAddress, clock: new FixedClock(later)))
        {
            var refused = await Assert.ThrowsAsync<RepositoryException>(() => frozen.CheckAsync());
            Assert.Equal(ReleaseFailure.Expired, refused.Failure);
            Assert.Contains("timestamp", refused.Message, StringComparison.Ordinal);
        }

        // The same late clock against the live repository succeeds, so the refusal above is due to
        // the replayed copy and not to the clock.
        using var online = Client(clock: new FixedClock(later));
        Assert.Equal("1.0.2", (await online.CheckAsync()).PublishedVersion);
    }

    /// <summary>
    /// Rebuilds the tree from the relative path of each file, so empty folders are not copied.
    /// File.Copy does not overwrite here and throws if a file already exists, so the destination
    /// must be new.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    /// <summary>
    /// Publishes the seed 0 files with the named paths taken from a set generated with another
    /// seed. Those paths must exist in the generated set, since they are looked up by key.
    /// </summary>
    private ManifestInfo PublishWithChanges(string version, params string[] changed)
    {
        var files = SignedRepository.Files(seed: 0);
        foreach (var path in changed)
        {
            // String hash codes differ from one process to the next, so the content is stable
            // within a run but not between runs. Tests may rely on its length and on its being
            // changed, not on particular bytes.
            files[path] = SignedRepository.Files(seed: version.GetHashCode(StringComparison.Ordinal))[path];
        }

        return _repository.Publish(version, files);
    }

    /// <summary>
    /// Builds a client that goes through the fault proxy unless another root is given. With such a
    /// root, requests do not appear in _proxy.Requests and its faults do not apply.
    /// </summary>
    private UpdateClient Client(IRejectedVersions? rejected = null, TimeSpan? stagingLockWait = null, bool installed = false, string? channel = null, Uri? root = null, TimeProvider? clock = null) => new(new UpdateClientOptions
    {
        UpdateChannel = channel,
        UpdateRoot = root ?? _proxy.BaseAddress,
        Clock = clock,
        TrustedRoot = _repository.TrustedRoot,
        DataFolder = DataFolder,
        InForce = new ContentInForce(_inForce, IsInstalled: installed),
        Transfers = TransferBench.Quick,
        RejectedVersions = rejected ?? NoRejectedVersions.Instance,
        StagingLockWait = stagingLockWait ?? TimeSpan.FromSeconds(5),
    });

    // As a start that rejected the release writes it: the version, and the release by its newest signed targets.
    private void WriteRejected(string version)
    {
        var metadata = Path.Combine(_repository.Root, "Android", "metadata");
        // The number before the first dot is compared as a number. Compared as text,
        // "10.targets.json" would sort before "9.targets.json" and an older file would count as
        // the newest.
        var targets = Directory.GetFiles(metadata, "*.targets.json").OrderBy(f => long.Parse(Path.GetFileName(f).Split('.')[0], System.Globalization.CultureInfo.InvariantCulture)).Last();
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(targets)));
        // With two dollar signs only doubled braces insert a value, and single ones are plain
        // JSON. WriteAllText creates no folders, so a check must already have created
        // HotUpdateState.
        File.WriteAllText(Path.Combine(DataFolder, "HotUpdateState", "rejected-versions.json"), $$"""{"formatVersion":1,"versions":["{{version}}"],"sets":[{"version":"{{version}}","targets":"{{hash}}"}]}""");
    }
}
