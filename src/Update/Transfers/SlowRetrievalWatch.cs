using System.Diagnostics;

namespace Vellmark.Update.Transfers;

/// <summary>
/// Gives up a transfer whose rate stays below a minimum for a set time (a stalled or trickling
/// server: TUF's slow-retrieval attack). It samples the bytes received four times per period
/// and cancels its token once a whole period brought fewer bytes than the minimum rate asks.
/// </summary>
internal sealed class SlowRetrievalWatch : IDisposable
{
    private const int SamplesPerPeriod = 4;

    private readonly long _minimumBytesPerPeriod;
    private readonly long[] _samples = new long[SamplesPerPeriod];
    private readonly CancellationTokenSource _cancellation;
    private readonly Timer _timer;
    private readonly Stopwatch _started = Stopwatch.StartNew();
    private long _received;
    private int _ticks;
    private volatile bool _tripped;

    public SlowRetrievalWatch(TransferSettings settings, CancellationToken outer)
    {
        _minimumBytesPerPeriod = (long)(settings.MinimumBytesPerSecond * settings.SlowRetrievalPeriod.TotalSeconds);
        _cancellation = CancellationTokenSource.CreateLinkedTokenSource(outer);
        Period = settings.SlowRetrievalPeriod;
        MinimumBytesPerSecond = settings.MinimumBytesPerSecond;
        var tick = Period / SamplesPerPeriod;
        _timer = new Timer(_ => Sample(), null, tick, tick);
    }

    /// <summary>The time a transfer may stay below the minimum.</summary>
    public TimeSpan Period { get; }

    /// <summary>The slowest rate allowed.</summary>
    public long MinimumBytesPerSecond { get; }

    /// <summary>Cancelled when the transfer is given up, or when the caller cancels.</summary>
    public CancellationToken Token => _cancellation.Token;

    /// <summary>Whether the watch gave the transfer up.</summary>
    public bool Tripped => _tripped;

    /// <summary>Time since the watch started.</summary>
    public TimeSpan Elapsed => _started.Elapsed;

    /// <summary>Counts bytes that arrived (any thread).</summary>
    public void Received(int count) => Interlocked.Add(ref _received, count);

    public void Dispose()
    {
        _timer.Dispose();
        _cancellation.Dispose();
    }

    private void Sample()
    {
        var ticks = Interlocked.Increment(ref _ticks);
        var now = Interlocked.Read(ref _received);
        var slot = ticks % _samples.Length;
        var periodAgo = _samples[slot];
        _samples[slot] = now;
        if (ticks >= SamplesPerPeriod && now - periodAgo < _minimumBytesPerPeriod && !_tripped)
        {
            _tripped = true;
            try
            {
                _cancellation.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The transfer ended between the tick and the cancel.
            }
        }
    }
}
