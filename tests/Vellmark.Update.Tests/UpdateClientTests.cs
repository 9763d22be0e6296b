using System.Text;
using Vellmark.Engine.Serialization;
using Vellmark.Releases.Client;
using Vellmark.Update.Tests.Servers;

namespace Vellmark.Update.Tests;

public sealed class UpdateClientTests : IAsyncLifetime
{
    private readonly TemporaryFolder _folder = new();
    private SignedRepository _repository = null!;
    private Origin _origin = null!;
    private FaultProxy _proxy = null!;
    private ManifestInfo _inForce = null!;

    private string DataFolder => _folder.Combine("data");

    private string PendingPath => Path.Combine(DataFolder, "HotUpdateState", "pending-install.json");

    public async Task InitializeAsync()
    {
        _repository = new SignedRepository(_folder);
        _inForce = _repository.Publish("1.0.0", SignedRepository.Files(seed: 0));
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
    public async Task A_newer_release_is_found_downloaded_checked_and_staged_with_the_record_last()
    {
        var next = PublishWithChanges("1.0.1", "Android/Main.bundle", "Android/Dlls/System.Network.dll.bytes");
        using var client = Client();

        var check = await client.CheckAsync();
        Assert.Equal(UpdateStatus.Available, check.Status);
        Assert.Equal(("1.0.0", "1.0.1"), (check.CurrentVersion, check.PublishedVersion));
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
            Assert.True(HotUpdateManifestValidator.IsFileValid(HotUpdatePaths.GetSafeFilePath(Path.Combine(DataFolder, "HotUpdateTemp"), path), next.files!.Single(f => f.path == path)));
        }

        Assert.False(File.Exists(Path.Combine(DataFolder, "HotUpdateState", "pending-install.tmp")));
        Assert.True(File.Exists(Path.Combine(DataFolder, "HotUpdateState", "TrustedMetadata", "timestamp.json")));
        Assert.DoesNotContain(_proxy.Requests, r => r.Path.Contains("Sample.Core", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Nothing_newer_or_a_rejected_version_downloads_nothing()
    {
        using (var client = Client())
        {
            Assert.Equal(UpdateStatus.UpToDate, (await client.CheckAsync()).Status);
            await Assert.ThrowsAsync<InvalidOperationException>(() => client.DownloadAsync(null, CancellationToken.None));
        }

        PublishWithChanges("1.0.1", "Android/Main.bundle");
        using var rejecting = Client(rejected: "1.0.1");
        var check = await rejecting.CheckAsync();

        Assert.Equal((UpdateStatus.Rejected, "1.0.1"), (check.Status, check.PublishedVersion));
        await Assert.ThrowsAsync<InvalidOperationException>(() => rejecting.DownloadAsync(null, CancellationToken.None));
        Assert.DoesNotContain(_proxy.Requests, r => r.Path.Contains("Main.bundle", StringComparison.Ordinal));
        Assert.False(File.Exists(PendingPath));
    }

    [Fact]
    public async Task A_cancelled_download_withdraws_an_earlier_record_keeps_what_arrived_and_the_next_one_resumes()
    {
        PublishWithChanges("1.0.1", "Android/Main.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(PendingPath)!);
        File.WriteAllText(PendingPath, "{\"formatVersion\":1}");
        using var cancel = new CancellationTokenSource();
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
        Assert.False(File.Exists(PendingPath));

        using var again = Client();
        await again.CheckAsync();
        await again.DownloadAsync(null, CancellationToken.None);

        Assert.True(File.Exists(PendingPath));
        Assert.Contains(_proxy.Requests, r => r.Range == "bytes=5000-" && r.AnsweredStatus == 206);
    }

    public static TheoryData<string, Func<ProxyRequest, Fault?>, Type, string> HostileServers => new()
    {
        { "login page for the metadata", r => r.Path.EndsWith("timestamp.json", StringComparison.Ordinal) ? new Fault.LoginPage() : null, typeof(InvalidDataException), "web page (text/html) instead of metadata/timestamp.json" },
        { "endless metadata", r => r.Path.EndsWith("timestamp.json", StringComparison.Ordinal) ? new Fault.ExtraBytes(20_000) : null, typeof(ReleaseVerificationException), "over its limit" },
        { "flipped byte in a target", r => r.Path.EndsWith(".Main.bundle", StringComparison.Ordinal) ? new Fault.FlipByte(7) : null, typeof(InvalidDataException), "Android/Main.bundle from the update server failed its SHA-256 check" },
        { "more bytes than the target declares", r => r.Path.EndsWith(".Main.bundle", StringComparison.Ordinal) ? new Fault.ExtraBytes(1) : null, typeof(InvalidDataException), "declares 20001 bytes for Android/Main.bundle where the signed metadata allows 20000" },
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

        var thrown = await Record.ExceptionAsync(async () =>
        {
            await client.CheckAsync();
            await client.DownloadAsync(null, CancellationToken.None);
        });

        Assert.IsType(failure, thrown);
        Assert.Contains(message, thrown.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(PendingPath));
        Assert.False(File.Exists(Path.Combine(DataFolder, "HotUpdateTemp", "Android", "Main.bundle")));
    }

    private ManifestInfo PublishWithChanges(string version, params string[] changed)
    {
        var files = SignedRepository.Files(seed: 0);
        foreach (var path in changed)
        {
            files[path] = SignedRepository.Files(seed: version.GetHashCode(StringComparison.Ordinal))[path];
        }

        return _repository.Publish(version, files);
    }

    private UpdateClient Client(string? rejected = null) => new(new UpdateClientOptions
    {
        UpdateRoot = _proxy.BaseAddress,
        TrustedRoot = _repository.TrustedRoot,
        DataFolder = DataFolder,
        InForce = new ContentInForce(_inForce, IsInstalled: false),
        Transfers = TransferBench.Quick,
        RejectedVersions = rejected is null ? NoRejectedVersions.Instance : new OneRejected(rejected),
    });

    private sealed class OneRejected(string version) : IRejectedVersions
    {
        public bool IsRejected(string candidate) => candidate == version;
    }
}
