namespace Vellmark.Bootstrap.Tests;

/// <summary>A start's clock that moves only when the test moves it.</summary>
internal sealed class ManualStartClock : IStartClock
{
    public double SecondsSinceStart { get; set; }
}
