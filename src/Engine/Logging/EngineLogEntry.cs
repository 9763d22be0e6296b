namespace Vellmark.Engine.Logging;

/// <summary>One message of the engine log, as listeners receive it.</summary>
/// <param name="Level">How serious the message is.</param>
/// <param name="Message">The text; for an exception, its message.</param>
/// <param name="Exception">The failure behind an <see cref="EngineLogLevel.Exception"/> entry.</param>
public sealed record EngineLogEntry(EngineLogLevel Level, string Message, Exception? Exception = null)
{
    /// <summary>The entry as one line of text (an exception in its full text form).</summary>
    public override string ToString() => Level switch
    {
        EngineLogLevel.Info => Message,
        EngineLogLevel.Warning => "[warning] " + Message,
        EngineLogLevel.Error => "[error] " + Message,
        _ => "[exception] " + (Exception?.ToString() ?? Message),
    };
}
