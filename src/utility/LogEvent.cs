namespace Vellmark.Utility;

/// <summary>
/// Relays errors and warnings of <see cref="VmkDebug"/> to the handlers that the game code puts
/// in <see cref="Handlers"/>. Nothing is caught: a failing handler ends the relay.
/// </summary>
public static class LogEvent
{
    /// <summary>
    /// The handlers, called in list order. Change it (or replace it) only while nothing traces,
    /// and never from inside a handler.
    /// </summary>
    public static List<IEventLogHandler> Handlers = [];

    /// <summary>Calls <see cref="IEventLogHandler.Error"/> on each handler.</summary>
    public static void Error(string? message)
    {
        // Handled as text by the game's handlers; a null message is still passed on unchanged.
        foreach (var handler in Handlers)
        {
            handler.Error(message!);
        }
    }

    /// <summary>Calls <see cref="IEventLogHandler.Warning"/> on each handler.</summary>
    public static void Warning(string? message)
    {
        // As in Error: a null message is passed on unchanged.
        foreach (var handler in Handlers)
        {
            handler.Warning(message!);
        }
    }
}
