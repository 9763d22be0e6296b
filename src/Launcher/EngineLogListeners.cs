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
    private readonly StreamWriter[] _files;
    private readonly TextWriter? _console;
    private bool _disposed;

    private EngineLogListeners(StreamWriter[] files, TextWriter? console)
    {
        _files = files;
        _console = console;
        EngineLog.MessageLogged += OnMessage;
    }

    /// <summary>
    /// Attaches a file listener when <paramref name="logFile"/> is given, one on this run's log
    /// file when <paramref name="runLog"/> is given (the listeners own it from then on), and a
    /// console listener on <paramref name="console"/> when given.
    /// </summary>
    /// <exception cref="IOException">The log file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The log file may not be written.</exception>
    public static EngineLogListeners Attach(string? logFile, TextWriter? console, Stream? runLog = null)
    {
        var files = new List<StreamWriter>();
        if (logFile is not null)
        {
            files.Add(Writer(new FileStream(Path.GetFullPath(logFile), FileMode.Append, FileAccess.Write, FileShare.Read)));
        }

        if (runLog is not null)
        {
            files.Add(Writer(runLog));
        }

        return new EngineLogListeners([.. files], console);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        EngineLog.MessageLogged -= OnMessage;
        lock (_gate)
        {
            _disposed = true;
            foreach (var file in _files)
            {
                file.Dispose();
            }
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
                if (_files.Length > 0)
                {
                    var stamped = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + line;
                    foreach (var file in _files)
                    {
                        file.WriteLine(stamped);
                    }
                }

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

    private static StreamWriter Writer(Stream stream) =>
        new(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true, NewLine = "\n" };
}
