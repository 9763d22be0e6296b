using Vellmark.Engine.Logging;

namespace Vellmark.Engine.Tests.Support;

/// <summary>
/// Collects the engine-log entries written by the test that made it (on its thread and in the
/// work it starts) while it lives, with the default output switched off. Tests run side by side,
/// and the engine log is the process's: entries of other tests are left out.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture?> s_owner = new();
    private static readonly Lock s_outputGate = new();
    private static int s_liveCaptures;
    private static bool s_outputWasEnabled;

    private readonly List<EngineLogEntry> _entries = [];

    public LogCapture()
    {
        lock (s_outputGate)
        {
            if (s_liveCaptures++ == 0)
            {
                s_outputWasEnabled = EngineLog.DefaultOutputEnabled;
                EngineLog.DefaultOutputEnabled = false;
            }
        }

        s_owner.Value = this;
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

    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToArray();

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLogged;
        lock (s_outputGate)
        {
            if (--s_liveCaptures == 0)
            {
                EngineLog.DefaultOutputEnabled = s_outputWasEnabled;
            }
        }
    }

    private void OnLogged(EngineLogEntry entry)
    {
        if (s_owner.Value != this)
        {
            return;
        }

        lock (_entries)
        {
            _entries.Add(entry);
        }
    }
}
