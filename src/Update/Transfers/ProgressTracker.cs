using System.Diagnostics;

namespace Vellmark.Update.Transfers;

/// <summary>
/// Adds up what the parallel transfers receive and reports it at most ten times a second, and
/// at once when a file is done, with the rate over the last second or so. Bytes that arrive
/// between two reports are reported by a timer, so a transfer that stalls shows what it has.
/// </summary>
internal sealed class ProgressTracker : IDisposable
{
    private static readonly TimeSpan s_reportInterval = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan s_rateWindow = TimeSpan.FromSeconds(1);

    private readonly IProgress<UpdateProgress>? _progress;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Lock _lock = new();
    private readonly Queue<(TimeSpan At, long Bytes)> _samples = new();
    private long _bytesDone;
    private int _filesDone;
    private readonly Timer? _timer;
    private TimeSpan _lastReport = TimeSpan.MinValue;
    private long _lastReportedBytes = -1;

    public ProgressTracker(IProgress<UpdateProgress>? progress, long bytesTotal, int filesTotal, long bytesDone, int filesDone)
    {
        _progress = progress;
        BytesTotal = bytesTotal;
        FilesTotal = filesTotal;
        _bytesDone = bytesDone;
        _filesDone = filesDone;
        _samples.Enqueue((TimeSpan.Zero, bytesDone));
        if (progress is not null)
        {
            _timer = new Timer(_ => ReportIfChanged(), null, s_reportInterval, s_reportInterval);
        }
    }

    public long BytesTotal { get; }

    public int FilesTotal { get; }

    /// <summary>Counts bytes that arrived, or takes back bytes of a part that was dropped (any thread).</summary>
    public void AddBytes(long count)
    {
        Interlocked.Add(ref _bytesDone, count);
        Report(force: false);
    }

    /// <summary>Counts a file that passed its checks (any thread).</summary>
    public void FileDone()
    {
        Interlocked.Increment(ref _filesDone);
        Report(force: true);
    }

    public void Dispose() => _timer?.Dispose();

    /// <summary>Reports the state now.</summary>
    public void Report(bool force)
    {
        if (_progress is null)
        {
            return;
        }

        UpdateProgress value;
        lock (_lock)
        {
            var now = _clock.Elapsed;
            if (!force && now - _lastReport < s_reportInterval)
            {
                return;
            }

            _lastReport = now;
            var bytes = Interlocked.Read(ref _bytesDone);
            _lastReportedBytes = bytes;
            _samples.Enqueue((now, bytes));
            while (_samples.Count > 2 && now - _samples.Peek().At > s_rateWindow)
            {
                _samples.Dequeue();
            }

            var oldest = _samples.Peek();
            var seconds = (now - oldest.At).TotalSeconds;
            var rate = seconds > 0 ? Math.Max(0, bytes - oldest.Bytes) / seconds : 0;
            value = new UpdateProgress(bytes, BytesTotal, Volatile.Read(ref _filesDone), FilesTotal, rate);
        }

        _progress.Report(value);
    }

    private void ReportIfChanged()
    {
        if (Interlocked.Read(ref _bytesDone) != Volatile.Read(ref _lastReportedBytes))
        {
            Report(force: false);
        }
    }
}
