/*
 * Checks how engine log entries about a staged update become lines for the user. LineFor is tested
 * directly as a mapping from level and message to a line or null, then Attach is tested end to
 * end: it listens to the engine log and writes to the given writer until it is disposed.
 */
using Vellmark.Engine.Logging;
using Vellmark.Launcher.Startup;

namespace Vellmark.Launcher.Tests;

/// <summary>
/// The engine log and its default output switch are shared by the whole process, so this class must
/// not run beside others that log.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class StartupProgressRelayTests
{
    /// <summary>
    /// Level and wording both count: the "discarded" text at Info level gives null, and so does a
    /// warning with another text. The detail after the known prefix is carried over up to its first
    /// line break, so "Disk full" stays and the stack trace below it is dropped.
    /// </summary>
    [Theory]
    [InlineData(EngineLogLevel.Warning, "Invalid pending hot-update install was discarded: Staged file is missing or invalid: Android/Main.bundle",
        "Vellmark: the staged update was discarded: Staged file is missing or invalid: Android/Main.bundle Stage it again. Log: /l.log")]
    [InlineData(EngineLogLevel.Error, "Pending hot-update install will be retried on next startup: System.IO.IOException: Disk full\n   at Somewhere()",
        "Vellmark: the staged update could not be installed and will be retried at the next start: System.IO.IOException: Disk full Log: /l.log")]
    [InlineData(EngineLogLevel.Info, "Invalid pending hot-update install was discarded: not from the installer", null)]
    [InlineData(EngineLogLevel.Warning, "Failed to clean invalid hot-update staging data: busy", null)]
    public void Only_a_discarded_or_retried_install_becomes_a_line_for_the_user(EngineLogLevel level, string message, string? line) =>
        Assert.Equal(line, StartupProgressRelay.LineFor(new EngineLogEntry(level, message), "/l.log"));

    [Fact]
    public void A_discarded_install_goes_to_standard_error_while_the_relay_is_attached()
    {
        var stderr = new StringWriter();
        var wasOn = EngineLog.DefaultOutputEnabled;
        // Keeps the test's warnings out of the default output; the finally block puts the earlier
        // setting back even when an assertion or the relay throws.
        EngineLog.DefaultOutputEnabled = false;
        try
        {
            using (StartupProgressRelay.Attach(stderr, "/l.log"))
            {
                EngineLog.Warning("Invalid pending hot-update install was discarded: broken");
            }

            // Sent after the using block has disposed the relay; were it still subscribed, a
            // second line would turn up in the comparison below.
            EngineLog.Warning("Invalid pending hot-update install was discarded: after the relay left");
        }
        finally
        {
            EngineLog.DefaultOutputEnabled = wasOn;
        }

        Assert.Equal(["Vellmark: the staged update was discarded: broken Stage it again. Log: /l.log"], stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
