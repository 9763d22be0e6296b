using System.Diagnostics;

namespace Vellmark.Engine;

/// <summary>The real clock: a monotonic stopwatch that sleeps to hold a frame rate.</summary>
public sealed class StopwatchFrameClock : IFrameClock
{
    // Sleeping is coarse (about a millisecond or worse), so the last stretch is spent yielding.
    private const double SleepMargin = 0.002;

    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();

    /// <inheritdoc />
    public double Now => _stopwatch.Elapsed.TotalSeconds;

    /// <inheritdoc />
    public bool WaitUntilWoken(double earliest, WaitHandle wake)
    {
        ArgumentNullException.ThrowIfNull(wake);
        var remaining = earliest - Now - SleepMargin;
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

            if (remaining > SleepMargin)
            {
                Thread.Sleep(TimeSpan.FromSeconds(remaining - SleepMargin));
            }
            else
            {
                Thread.Yield();
            }
        }
    }
}
