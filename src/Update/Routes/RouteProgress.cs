namespace Vellmark.Update.Routes;

/// <summary>
/// One progress for a download whose files come by different routes: bytes count what is
/// fetched (a delta's bytes, not the file it gives), and the total grows by what a failed route
/// did not fetch and by the route tried next. Route files report through <see cref="ForRoute"/>,
/// the closing batch of plain and decoded files through <see cref="ForBatch"/>.
/// </summary>
internal sealed class RouteProgress(IProgress<UpdateProgress>? outer, long plannedBytes, int filesTotal)
{
    private readonly Lock _lock = new();
    private long _fetched;
    private long _total = plannedBytes;
    private int _filesDone;

    /// <summary>A progress for one route file's transfer; <see cref="Reporter.Fetched"/> tells what it fetched.</summary>
    public Reporter ForRoute() => new(this);

    /// <summary>Counts a file decoded and staged.</summary>
    public void FileDone()
    {
        lock (_lock)
        {
            _filesDone++;
        }

        Report(0);
    }

    /// <summary>A route of <paramref name="plannedLength"/> bytes gave up after <paramref name="fetched"/>; <paramref name="nextLength"/> is tried next.</summary>
    public void FellBack(long plannedLength, long fetched, long nextLength)
    {
        lock (_lock)
        {
            _total += fetched - plannedLength + nextLength;
        }
    }

    /// <summary>
    /// A progress for the closing batch: the files decoded before (<paramref name="decodedBytes"/>
    /// in all) count as done there, and are taken out again, since their bytes came by route.
    /// </summary>
    public IProgress<UpdateProgress>? ForBatch(long decodedBytes)
    {
        if (outer is null)
        {
            return null;
        }

        long fetched;
        lock (_lock)
        {
            fetched = _fetched;
        }

        return new Progress(p => outer.Report(new UpdateProgress(fetched + p.BytesDone - decodedBytes, fetched + p.BytesTotal - decodedBytes, p.FilesDone, p.FilesTotal, p.BytesPerSecond)));
    }

    private void Report(double rate)
    {
        if (outer is null)
        {
            return;
        }

        UpdateProgress value;
        lock (_lock)
        {
            value = new UpdateProgress(_fetched, Math.Max(_total, _fetched), _filesDone, filesTotal, rate);
        }

        outer.Report(value);
    }

    /// <summary>Forwards one route file's progress, as the bytes it adds.</summary>
    internal sealed class Reporter(RouteProgress owner) : IProgress<UpdateProgress>
    {
        private long _last;

        /// <summary>The bytes this route file has fetched, those kept from an earlier try included.</summary>
        public long Fetched => Volatile.Read(ref _last);

        public void Report(UpdateProgress value)
        {
            lock (owner._lock)
            {
                owner._fetched += value.BytesDone - _last;
                _last = value.BytesDone;
            }

            owner.Report(value.BytesPerSecond);
        }
    }

    /// <summary>Reports on the caller's thread, in order (the batch's own reports are already throttled).</summary>
    private sealed class Progress(Action<UpdateProgress> report) : IProgress<UpdateProgress>
    {
        public void Report(UpdateProgress value) => report(value);
    }
}
