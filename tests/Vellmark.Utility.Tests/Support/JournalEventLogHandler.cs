namespace Vellmark.Utility.Tests.Support;

/// <summary>
/// Writes "error|message" or "warning|message" to the journal, then runs an optional action. The
/// parameters are declared as plain text, as the game's handlers declare them; null still arrives.
/// </summary>
public sealed class JournalEventLogHandler(CallJournal journal, Action? onCall = null) : IEventLogHandler
{
    public void Error(string message)
    {
        journal.Add($"error|{message ?? "<null>"}");
        onCall?.Invoke();
    }

    public void Warning(string message)
    {
        journal.Add($"warning|{message ?? "<null>"}");
        onCall?.Invoke();
    }
}
