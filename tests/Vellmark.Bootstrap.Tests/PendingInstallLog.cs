/*
 * Subscribes to the static engine log event on construction and buffers matching entries until
 * disposal unsubscribes, so an instance belongs in a using scope on the thread that runs the code
 * being tested.
 */
using Vellmark.Engine.Logging;

namespace Vellmark.Bootstrap.Tests;

/// <summary>Collects the engine-log entries written on the creating thread, so tests running beside it do not leak in.</summary>
internal sealed class PendingInstallLog : IDisposable
{
    private readonly int _threadId = Environment.CurrentManagedThreadId;
    private readonly List<EngineLogEntry> _entries = [];

    public PendingInstallLog() => EngineLog.MessageLogged += Collect;

    public IReadOnlyList<EngineLogEntry> Entries => _entries;

    public IEnumerable<string> Warnings => Of(EngineLogLevel.Warning);

    public IEnumerable<string> Errors => Of(EngineLogLevel.Error);

    public void Dispose() => EngineLog.MessageLogged -= Collect;

    private IEnumerable<string> Of(EngineLogLevel level) => _entries.Where(entry => entry.Level == level).Select(entry => entry.Message);

    private void Collect(EngineLogEntry entry)
    {
        // Entries raised on other threads are dropped, which also leaves the unlocked list with
        // one writing thread.
        if (Environment.CurrentManagedThreadId == _threadId)
        {
            _entries.Add(entry);
        }
    }
}
