namespace Vellmark.Engine.Tests.Support;

/// <summary>A fake clock that remembers what the host asked it to wait for.</summary>
public sealed class RecordingClock : IFrameClock
{
    public List<double> Requests { get; } = [];

    public double Now { get; private set; }

    public void AdvanceFrame(double earliest)
    {
        Requests.Add(earliest);
        Now += 0.001;
    }
}
