namespace Vellmark.Utility.Tests.Support;

/// <summary>
/// Prepares the process-wide facility once: the built-in handlers are switched off before the
/// first message, so no test writes a trace file or floods the output, and a journal handler is
/// added in their place (handlers cannot be removed).
/// </summary>
public sealed class VmkDebugFixture
{
    public VmkDebugFixture()
    {
        VmkDebug.FileTrace.SetEnabled(false);
        VmkDebug.ConsoleTrace.SetEnabled(false);
        VmkDebug.SystemTrace.SetEnabled(false);
        VmkDebug.AddTraceHandler(new JournalTraceHandler(Journal));
    }

    public CallJournal Journal { get; } = new();

    /// <summary>Puts back what a test may have changed, except categories and history, which only accumulate.</summary>
    public void Reset()
    {
        VmkDebug.errorLevel = VmkDebug.ErrorLevel.Log;
        VmkDebug.DisableNonErrorOutput = false;
        LogEvent.Handlers.Clear();
        Journal.Clear();
    }

    /// <summary>A category no other test uses.</summary>
    public static int NewCategory(bool enabled = true) =>
        VmkDebug.RegisterLogCategory("Test-" + Guid.NewGuid().ToString("N"), enabled);

    /// <summary>A message no other test uses.</summary>
    public static string NewMessage(string label) => label + "-" + Guid.NewGuid().ToString("N");
}
