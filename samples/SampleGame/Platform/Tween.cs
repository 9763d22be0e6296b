namespace SampleGame.Services;

/// <summary>A value that moves from one number to another over a time, with an easing curve.</summary>
public sealed class Tween
{
    private readonly Func<float, float> _easing;
    private float _elapsed;

    /// <summary>A tween from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public Tween(float from, float to, float duration, Func<float, float>? easing = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(duration);
        From = from;
        To = to;
        Duration = duration;
        _easing = easing ?? Easing.Linear;
    }

    /// <summary>The start value.</summary>
    public float From { get; }

    /// <summary>The end value.</summary>
    public float To { get; }

    /// <summary>Length in seconds.</summary>
    public float Duration { get; }

    /// <summary>Whether the end has been reached.</summary>
    public bool IsDone => _elapsed >= Duration;

    /// <summary>The current value.</summary>
    public float Value => From + ((To - From) * _easing(Math.Clamp(_elapsed / Duration, 0f, 1f)));

    /// <summary>Moves the tween on by <paramref name="seconds"/>.</summary>
    public void Advance(float seconds) => _elapsed = Math.Min(Duration, _elapsed + Math.Max(0f, seconds));
}
