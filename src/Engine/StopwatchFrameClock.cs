using System.Diagnostics;

namespace Vellmark.Engine;

/// <summary>The real clock: a monotonic stopwatch that sleeps to hold a frame rate.</summary>
public sealed class StopwatchFrameClock : IFrameClock
{
    // Windows sleeps in coarse steps (a millisecond or worse), so there the last stretch is spent
    // yielding. Linux and macOS sleep to within tens of microseconds (ThreadSleep): a yielding
    // stretch would only burn a frame's CPU time for nothing.
    private static readonly double s_sleepMargin = ThreadSleep.IsPrecise ? 0 : 0.002;

    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();

    /// <inheritdoc />
    public double Now => _stopwatch.Elapsed.TotalSeconds;

    /// <inheritdoc />
    public bool WaitUntilWoken(double earliest, WaitHandle wake)
    {
        ArgumentNullException.ThrowIfNull(wake);
        var remaining = earliest - Now - s_sleepMargin;
        return remaining > 0 && wake.WaitOne(TimeSpan.FromSeconds(remaining));
    }

    /// <inheritdoc />
    public void AdvanceFrame(double earliest)
    {
        while (true)
        {
            var remaining = earliest - Now;
            if (remaining <= 0)
            {
                return;
            }

            if (remaining > s_sleepMargin)
            {
                ThreadSleep.Sleep(remaining - s_sleepMargin);
            }
            else
            {
                Thread.Yield();
            }
        }
    }
}
