using Polly;
using Polly.Retry;
using Vellmark.Storage;

namespace Vellmark.Update.Transfers;

/// <summary>
/// Fetches files over HTTP into their destinations, a few at once. Each file grows in a
/// <c>.part</c> file that survives a broken connection, a cancellation or a killed process, and
/// the next try asks only for the rest (an HTTP Range conditioned on the file's validator). A
/// file counts once its length and SHA-256 match what trusted metadata declares; no more bytes
/// than declared are ever accepted; a transfer that stays too slow is given up.
/// </summary>
public sealed partial class FileDownloader : IDisposable
{
    private const int BufferSize = 256 * 1024;

    private readonly TransferSettings _settings;
    private readonly HttpClient _client;
    private readonly ResiliencePipeline _resume;

    /// <summary>Creates a downloader with its own HTTP client.</summary>
    /// <param name="settings">How transfers behave; <see cref="TransferSettings.Default"/> when null.</param>
    /// <param name="handler">The innermost HTTP handler, for tests; a <see cref="SocketsHttpHandler"/> when null.</param>
    /// <exception cref="ArgumentOutOfRangeException">A setting is out of its range.</exception>
    public FileDownloader(TransferSettings? settings = null, HttpMessageHandler? handler = null)
    {
        _settings = settings ?? TransferSettings.Default;
        _settings.Validate();
        _client = HttpTransport.CreateClient(_settings, handler);
        var resume = new ResiliencePipelineBuilder();
        if (_settings.MaxResumeAttempts > 0)
        {
            resume.AddRetry(new RetryStrategyOptions
            {
                ShouldHandle = new PredicateBuilder().Handle<TransferInterruptedException>(),
                MaxRetryAttempts = _settings.MaxResumeAttempts,
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = _settings.RetryDelay,
                MaxDelay = _settings.MaxRetryDelay,
            });
        }

        _resume = resume.Build();
    }

    /// <summary>The settings in force.</summary>
    public TransferSettings Settings => _settings;

    /// <summary>
    /// Fetches every file that is not already at its destination with the declared length and
    /// SHA-256, at most <see cref="TransferSettings.MaxConcurrentFiles"/> at once. Before the
    /// first byte it checks that the disk has room for what is left plus the margin. Nothing else
    /// may change the destinations' folders during the call (their links are looked for once).
    /// Every file is made durable before it returns, when <see cref="TransferSettings.FlushFiles"/> is set.
    /// </summary>
    /// <exception cref="IOException">No room on the disk, the server cannot be reached or answers with an error, the disk fills up, or a transfer was too slow.</exception>
    /// <exception cref="FileNotFoundException">The server has no such file (404 or 410).</exception>
    /// <exception cref="InvalidDataException">The server sent other bytes than declared: more, a web page, or bytes that fail the SHA-256 check.</exception>
    /// <exception cref="OperationCanceledException">Cancelled; what arrived is kept for the next try.</exception>
    public async Task DownloadAsync(IReadOnlyList<TransferItem> items, IProgress<UpdateProgress>? progress, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(items);
        CheckItems(items);

        // Each folder on the way to the destinations is checked for links once in this call: the
        // caller holds them for the call (the update client holds the staging area's lock), and
        // every file is still opened without following a link.
        var folders = new CheckedFolders();
        items = [.. items.Select(item => item with { Folders = folders })];

        var pending = new List<TransferItem>();
        long bytesDone = 0;
        long bytesLeft = 0;
        foreach (var item in items)
        {
            if (await IsCompleteAsync(item, cancellationToken).ConfigureAwait(false))
            {
                bytesDone += item.Length;
                continue;
            }

            var arrived = PartFile.ArrivedLength(item);
            bytesDone += arrived;
            bytesLeft += item.Length - arrived;
            pending.Add(item);
        }

        using var tracker = new ProgressTracker(progress, items.Sum(i => i.Length), items.Count, bytesDone, items.Count - pending.Count);
        tracker.Report(force: true);
        foreach (var item in pending.DistinctBy(i => Path.GetDirectoryName(i.Destination), StringComparer.Ordinal))
        {
            var folder = Path.GetDirectoryName(item.Destination)!;
            if (item.Root is null)
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                ContainedFiles.CreateDirectory(item.Root, folder, folders);
            }
        }

        if (pending.Count > 0)
        {
            DiskSpace.Require(Path.GetDirectoryName(pending[0].Destination)!, bytesLeft, _settings.FreeSpaceMargin);
        }

        // Files are made durable together once all have arrived; those that an earlier try left
        // complete are flushed with them, since that try may have ended before its flush.
        using var flush = _settings.FlushFiles ? StagedFileFlush.Begin(items) : StagedFileFlush.None;
        foreach (var item in items.Except(pending))
        {
            flush.Committed(item);
        }

        try
        {
            await Parallel.ForEachAsync(
                pending,
                new ParallelOptions { MaxDegreeOfParallelism = _settings.MaxConcurrentFiles, CancellationToken = cancellationToken },
                async (item, token) => await DownloadFileAsync(item, tracker, flush, token).ConfigureAwait(false)).ConfigureAwait(false);
        }
        catch
        {
            // What arrived is kept durably for the next try as far as the device allows; the failure stays the one reported.
            TryFlush(flush);
            throw;
        }

        flush.Flush();
        tracker.Report(force: true);
    }

    private static void TryFlush(StagedFileFlush flush)
    {
        try
        {
            flush.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The next try checks every file again before it counts.
        }
    }

    /// <inheritdoc />
    public void Dispose() => _client.Dispose();

    private static void CheckItems(IReadOnlyList<TransferItem> items)
    {
        var destinations = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            ArgumentNullException.ThrowIfNull(item, nameof(items));
            var digests = item.Sha256.Length == 64 ? item.Sha512 is null or { Length: 128 } : item.Sha256.Length == 0 && item.Sha512 is { Length: 128 };
            if (item.Length < 0 || !digests || !item.Source.IsAbsoluteUri || !Path.IsPathFullyQualified(item.Destination))
            {
                throw new ArgumentException($"Transfer item {item.Name} needs an absolute URL, a full destination path, a length of 0 or more and a SHA-256 of 64 or a SHA-512 of 128 hexadecimal digits.", nameof(items));
            }

            if (!destinations.Add(item.Destination))
            {
                throw new ArgumentException("Two transfer items share the destination " + item.Destination, nameof(items));
            }
        }
    }
}
