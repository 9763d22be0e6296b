namespace SampleGame.Services;

/// <summary>Fires once every interval as time is fed to it.</summary>
public sealed class RepeatingTimer
{
    private float _untilNext;

    /// <summary>A timer that first fires after <paramref name="interval"/> seconds.</summary>
    public RepeatingTimer(float interval)
    {
        Interval = interval;
        _untilNext = interval;
    }

    /// <summary>Seconds between two firings; may change while running.</summary>
    public float Interval
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            field = value;
        }
    }

    /// <summary>Feeds <paramref name="seconds"/>; returns how many times the timer fired.</summary>
    public int Advance(float seconds)
    {
        _untilNext -= Math.Max(0f, seconds);
        var fired = 0;
        while (_untilNext <= 0f)
        {
            fired++;
            _untilNext += Interval;
        }

        return fired;
    }

    /// <summary>Starts the interval again from now.</summary>
    public void Reset() => _untilNext = Interval;
}
