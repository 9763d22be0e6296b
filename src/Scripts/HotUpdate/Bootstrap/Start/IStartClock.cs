/// <summary>The time a start measures its waits in, injected so that tests can step it by hand.</summary>
internal interface IStartClock
{
    /// <summary>Seconds since the engine started, as the frame loop counts them.</summary>
    double SecondsSinceStart { get; }
}
