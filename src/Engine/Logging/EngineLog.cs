namespace Vellmark.Engine.Logging;

/// <summary>
/// The engine's log. Messages go to the default output (standard error) while
/// <see cref="DefaultOutputEnabled"/> is set, and to every <see cref="MessageLogged"/> listener
/// whatever the flag says. May be called from any thread.
/// </summary>
public static class EngineLog
{
    private static readonly Lock s_outputLock = new();
    private static volatile bool s_defaultOutputEnabled = true;

    /// <summary>Raised for every message, on the thread that logged it, even when the default output is off.</summary>
    public static event Action<EngineLogEntry>? MessageLogged;

    /// <summary>Whether messages are written to the default output.</summary>
    public static bool DefaultOutputEnabled
    {
        get => s_defaultOutputEnabled;
        set => s_defaultOutputEnabled = value;
    }

    /// <summary>Logs an informational message. Any thread.</summary>
    public static void Info(string message) => Write(new EngineLogEntry(EngineLogLevel.Info, message));

    /// <summary>Logs a warning: something went wrong and was absorbed. Any thread.</summary>
    public static void Warning(string message) => Write(new EngineLogEntry(EngineLogLevel.Warning, message));

    /// <summary>Logs an error: something failed. Any thread.</summary>
    public static void Error(string message) => Write(new EngineLogEntry(EngineLogLevel.Error, message));

    /// <summary>Logs a failure with its full text form (kind, message, cause and call trace).</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(new EngineLogEntry(EngineLogLevel.Exception, exception.Message, exception));
    }

    private static void Write(EngineLogEntry entry)
    {
        if (s_defaultOutputEnabled)
        {
            lock (s_outputLock)
            {
                Console.Error.WriteLine(entry.ToString());
            }
        }

        MessageLogged?.Invoke(entry);
    }
}
