using Vellmark.Engine;

/// <summary>The engine's time since start: real time in a window, the fixed frame step when headless.</summary>
internal sealed class EngineStartClock : IStartClock
{
    public double SecondsSinceStart => EngineRuntime.TimeSinceStart;
}
