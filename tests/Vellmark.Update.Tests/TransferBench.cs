/*
 * Builds the whole path of a download on one machine: random files under repo/files, a server over
 * repo, the fault proxy in front, and a download folder beside it. StartAsync writes the files
 * before starting the server and then builds the items, whose URLs point at the proxy so that
 * faults and the request log apply. A test sets Proxy.Faults, calls DownloadAsync once or more and
 * checks the result against the contents kept in memory.
 */
using System.Security.Cryptography;
using Vellmark.Update.Tests.Servers;
using Vellmark.Update.Transfers;

namespace Vellmark.Update.Tests;

/// <summary>
/// Files of known content on a server of either kind, the fault proxy in front of it, and the
/// transfer items that fetch them through the proxy into a download folder.
/// </summary>
internal sealed class TransferBench : IAsyncDisposable
{
    /// <summary>Settings that keep the tests quick: short back-off, a one-second slow-retrieval period.</summary>
    public static readonly TransferSettings Quick = new()
    {
        RetryDelay = TimeSpan.FromMilliseconds(5),
        MaxRetryDelay = TimeSpan.FromMilliseconds(50),
        RequestTimeout = TimeSpan.FromSeconds(10),
        SlowRetrievalPeriod = TimeSpan.FromSeconds(1),
        MinimumBytesPerSecond = 1024,
    };

    private readonly Origin _origin;
    private readonly List<byte[]> _contents;

    private TransferBench(TemporaryFolder folder, Origin origin, FaultProxy proxy, List<byte[]> contents)
    {
        Folder = folder;
        _origin = origin;
        Proxy = proxy;
        _contents = contents;
        // Length and SHA-256 come from the bytes in memory, so they stay true whatever the proxy
        // does to a response. The position in the list gives the file its name in the URL and on
        // disk.
        Items = [.. contents.Select((bytes, i) => new TransferItem(
            $"file{i}.bytes",
            new Uri(proxy.BaseAddress, $"files/file{i}.bytes"),
            folder.Combine("download", $"file{i}.bytes"),
            bytes.Length,
            Convert.ToHexString(SHA256.HashData(bytes))))];
    }

    public TemporaryFolder Folder { get; }

    public FaultProxy Proxy { get; }

    public IReadOnlyList<TransferItem> Items { get; }

    public string DownloadFolder => Folder.Combine("download");

    public static async Task<TransferBench> StartAsync(OriginKind kind, params int[] sizes)
    {
        var folder = new TemporaryFolder();
        Directory.CreateDirectory(folder.Combine("repo", "files"));
        // The seed depends only on the sizes, so a test gets the same bytes on each run: one file
        // of 200,000 bytes gives 7,919 + 200,000 = 207,919.
        var random = new Random(sizes.Length * 7919 + sizes.Sum());
        var contents = new List<byte[]>();
        for (var i = 0; i < sizes.Length; i++)
        {
            var bytes = new byte[sizes[i]];
            random.NextBytes(bytes);
            File.WriteAllBytes(folder.Combine("repo", "files", $"file{i}.bytes"), bytes);
            contents.Add(bytes);
        }

        Origin origin;
        try
        {
            origin = await Origin.StartAsync(kind, folder.Combine("repo"));
        }
        catch
        {
            // Starting may throw, also to skip the test when nginx is missing. No bench exists yet
            // to clean up, so the folder is removed here.
            folder.Dispose();
            throw;
        }

        return new TransferBench(folder, origin, new FaultProxy(origin.BaseAddress), contents);
    }

    public byte[] Content(int index) => _contents[index];

    public string ServedPath(int index) => Folder.Combine("repo", "files", $"file{index}.bytes");

    public async Task DownloadAsync(TransferSettings? settings = null, IProgress<UpdateProgress>? progress = null, CancellationToken cancellationToken = default, IReadOnlyList<TransferItem>? items = null)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // A download that hangs ends as a cancellation after a minute instead of blocking the test
        // run.
        limit.CancelAfter(TimeSpan.FromSeconds(60));
        // A new downloader for each call means that a later call can resume only from what is on
        // disk.
        using var downloader = new FileDownloader(settings ?? Quick);
        await downloader.DownloadAsync(items ?? Items, progress, limit.Token);
    }

    /// <summary>Fails unless every file is at its destination with its content, and nothing else is in the folder.</summary>
    public void AssertAllDownloaded()
    {
        for (var i = 0; i < Items.Count; i++)
        {
            Assert.Equal(_contents[i], File.ReadAllBytes(Items[i].Destination));
        }

        // Comparing the complete list of names also catches leftovers, such as a part file that
        // was not removed.
        Assert.Equal(
            Items.Select(i => Path.GetFileName(i.Destination)).Order(StringComparer.Ordinal),
            Directory.GetFiles(DownloadFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    public async ValueTask DisposeAsync()
    {
        // The proxy goes before the server it calls, and the folder last, once nothing serves from
        // it.
        await Proxy.DisposeAsync();
        await _origin.DisposeAsync();
        Folder.Dispose();
    }
}
