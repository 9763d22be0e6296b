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

    /// <summary>
    /// Waits, before <see cref="AdvanceFrame"/>, until <see cref="Now"/> nears <paramref name="earliest"/>
    /// or <paramref name="wake"/> is set, whichever comes first; true when woken (the host then resumes
    /// the routines whose operations finished and asks again). A clock that does not wait in real
    /// time answers false at once, so a fake clock keeps every frame's work where it is.
    /// </summary>
    bool WaitUntilWoken(double earliest, WaitHandle wake) => false;
}
