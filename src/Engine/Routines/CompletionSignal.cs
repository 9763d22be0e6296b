namespace Vellmark.Engine.Routines;

/// <summary>
/// Set from any thread when work behind an operation of the engine's loader finishes, so that the
/// host, waiting for its next frame, wakes and resumes the routines that wait on it at once
/// instead of in the next frame. One per host; the work captures its host's signal when it starts.
/// </summary>
internal sealed class CompletionSignal
{
    private readonly ManualResetEventSlim _event = new(initialState: false);

    /// <summary>What the frame clock waits on.</summary>
    public WaitHandle Handle => _event.WaitHandle;

    /// <summary>Says that an operation has finished. Any thread.</summary>
    public void Notify() => _event.Set();

    /// <summary>Takes the signal before the finished operations are looked at, so a later one sets it again.</summary>
    public void Reset() => _event.Reset();
}
