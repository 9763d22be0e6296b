using Vellmark.Engine.Logging;

namespace Vellmark.Engine.Tests.Support;

/// <summary>Collects engine-log entries while it lives, with the default output switched off.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<EngineLogEntry> _entries = [];
    private readonly bool _wasEnabled;

    public LogCapture()
    {
        _wasEnabled = EngineLog.DefaultOutputEnabled;
        EngineLog.DefaultOutputEnabled = false;
        EngineLog.MessageLogged += OnLogged;
    }

    public IReadOnlyList<EngineLogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToArray();
            }
        }
    }

    public IReadOnlyList<Exception> Exceptions =>
        Entries.Where(e => e.Level == EngineLogLevel.Exception).Select(e => e.Exception!).ToArray();

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLogged;
        EngineLog.DefaultOutputEnabled = _wasEnabled;
    }

    private void OnLogged(EngineLogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }
}
