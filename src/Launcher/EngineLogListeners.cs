using System.Globalization;
using System.Text;
using Vellmark.Engine.Logging;

namespace Vellmark.Launcher;

/// <summary>
/// Copies engine-log entries to a file and to a console writer, as the options ask. Entries may
/// arrive on any thread: each line is written whole under a lock and flushed at once, so a
/// crash loses nothing already logged. Disposing detaches the listeners and closes the file.
/// </summary>
public sealed class EngineLogListeners : IDisposable
{
    private readonly Lock _gate = new();
    private readonly StreamWriter? _file;
    private readonly TextWriter? _console;
    private bool _disposed;

    private EngineLogListeners(StreamWriter? file, TextWriter? console)
    {
        _file = file;
        _console = console;
        EngineLog.MessageLogged += OnMessage;
    }

    /// <summary>Attaches a file listener when <paramref name="logFile"/> is given and a console listener on <paramref name="console"/> when given.</summary>
    /// <exception cref="IOException">The log file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The log file may not be written.</exception>
    public static EngineLogListeners Attach(string? logFile, TextWriter? console)
    {
        StreamWriter? file = null;
        if (logFile is not null)
        {
            var stream = new FileStream(Path.GetFullPath(logFile), FileMode.Append, FileAccess.Write, FileShare.Read);
            file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true, NewLine = "\n" };
        }

        return new EngineLogListeners(file, console);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        EngineLog.MessageLogged -= OnMessage;
        lock (_gate)
        {
            _disposed = true;
            _file?.Dispose();
        }
    }

    private void OnMessage(EngineLogEntry entry)
    {
        var line = entry.ToString();
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            try
            {
                _file?.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + line);
                if (_console is not null)
                {
                    _console.WriteLine(line);
                    _console.Flush();
                }
            }
            catch (IOException)
            {
                // A full disk or a closed stream must not turn logging into a failure of the caller.
            }
        }
    }
}
