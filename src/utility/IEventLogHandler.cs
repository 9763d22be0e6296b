namespace Vellmark.Utility;

/// <summary>
/// Receives the bare text of every error and warning of <see cref="VmkDebug"/>. The text is handed
/// on unchanged, so a caller that traced a null message passes null here.
/// </summary>
public interface IEventLogHandler
{
    /// <summary>Called for each error, under the trace lock, before the trace handlers.</summary>
    void Error(string message);

    /// <summary>Called for each warning, under the trace lock, before the trace handlers.</summary>
    void Warning(string message);
}
