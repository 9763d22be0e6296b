namespace Vellmark.Engine;

/// <summary>A clock for tests and headless runs: every frame advances it by a fixed step, and it never waits.</summary>
public sealed class FakeClock : IFrameClock
{
    private double _step;

    /// <summary>Creates a clock at zero that advances <paramref name="step"/> seconds per frame (1/60 by default).</summary>
    public FakeClock(double step = 1.0 / 60.0)
    {
        Step = step;
    }

    /// <inheritdoc />
    public double Now { get; private set; }

    /// <summary>Seconds added by each frame; zero or more.</summary>
    public double Step
    {
        get => _step;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _step = value;
        }
    }

    /// <inheritdoc />
    public void AdvanceFrame(double earliest) => Now += _step;

    /// <summary>Moves the clock forward by <paramref name="seconds"/> at once, as if the program stalled.</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}
