namespace Vellmark.Launcher;

/// <summary>The launcher's process exit codes.</summary>
public static class LauncherExitCodes
{
    /// <summary>A normal quit: the window was closed, Esc pressed, SIGINT or SIGTERM received, or the frame limit reached.</summary>
    public const int Success = 0;

    /// <summary>The launcher could not run: no window could be opened, the log file could not be opened, the screenshot was not saved, or there is no home folder for the data folder.</summary>
    public const int Failure = 1;

    /// <summary>The command line was not understood.</summary>
    public const int UsageError = 2;

    /// <summary>The start-up failed (the failure is in the engine log).</summary>
    public const int StartupFailed = 3;
}
