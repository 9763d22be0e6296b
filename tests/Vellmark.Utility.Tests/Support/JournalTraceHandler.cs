/*
 * Records each line it is given in the journal, and keeps an on/off switch that Trace itself does
 * not consult.
 */
namespace Vellmark.Utility.Tests.Support;

/// <summary>Writes "trace|isError|line" to the journal for every line.</summary>
public sealed class JournalTraceHandler(CallJournal journal) : VmkDebug.ITraceHandler
{
    private bool _enabled = true;

    public bool IsEnabled() => _enabled;

    public void SetEnabled(bool enabled) => _enabled = enabled;

    public void Trace(string message, bool isError) => journal.Add($"trace|{isError}|{message}");
}
