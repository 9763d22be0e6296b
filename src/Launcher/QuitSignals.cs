using System.Runtime.InteropServices;
using Vellmark.Engine;

namespace Vellmark.Launcher;

/// <summary>
/// SIGINT and SIGTERM end a run as Esc does: the quit goes to the main thread and is requested
/// there with the normal exit code, so the loop ends after its frame and everything a normal quit
/// does (the Quitting handlers, the "stopped" line, exit 0) happens. A second signal while that
/// quit is under way is left to the system's default action, so a stuck quit can still be ended.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private readonly Action _quit;
    private int _received;

    private QuitSignals(Action quit)
    {
        _quit = quit;
        try
        {
            _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
        }
        catch (PlatformNotSupportedException)
        {
            // A platform without these signals ends the run its own way.
            _registrations = [];
        }
    }

    /// <summary>Handles both signals from now until disposed by posting <paramref name="quit"/> to the main thread.</summary>
    public static QuitSignals Attach(Action quit) => new(quit);

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _received, 1) != 0)
        {
            return;
        }

        context.Cancel = true;
        EngineRuntime.Post(_quit);
    }
}
