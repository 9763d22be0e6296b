namespace Vellmark.Engine.Tests;

/// <summary>The real clock never lets a frame begin before its time, whatever part of a millisecond is left.</summary>
public sealed class StopwatchFrameClockTests
{
    [Theory]
    [InlineData(0.0003)]
    [InlineData(0.0015)]
    [InlineData(0.0167)]
    public void A_frame_waits_until_its_earliest_time(double wait)
    {
        var clock = new StopwatchFrameClock();
        for (var frame = 0; frame < 5; frame++)
        {
            var earliest = clock.Now + wait;

            clock.AdvanceFrame(earliest);

            Assert.True(clock.Now >= earliest, $"frame {frame} began {(earliest - clock.Now) * 1e6:F0} µs early");
        }
    }
}
