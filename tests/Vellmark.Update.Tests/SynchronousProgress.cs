namespace Vellmark.Update.Tests;

/// <summary>Hands each report to the callback at once, on the reporting thread, and keeps the last one.</summary>
internal sealed class SynchronousProgress(Action<UpdateProgress>? onReport = null) : IProgress<UpdateProgress>
{
    private readonly Lock _lock = new();

    public UpdateProgress Last { get; private set; }

    public List<UpdateProgress> Reports { get; } = [];

    public void Report(UpdateProgress value)
    {
        lock (_lock)
        {
            Last = value;
            Reports.Add(value);
        }

        onReport?.Invoke(value);
    }
}
