namespace Vellmark.Engine;

/// <summary>The time source of the frame loop, injected so that tests can step time by hand.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the clock was created.</summary>
    double Now { get; }

    /// <summary>
    /// Moves on to the next frame. A real clock waits until <see cref="Now"/> reaches
    /// <paramref name="earliest"/> (no wait when it already has); a fake clock steps by its fixed step.
    /// </summary>
    void AdvanceFrame(double earliest);
}
