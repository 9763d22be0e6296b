using Vellmark.Engine;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Input;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Platform;
using Vellmark.Launcher.Logging;
using Vellmark.Launcher.Startup;
using Vellmark.LocalChannelSDK;

namespace Vellmark.Launcher;

/// <summary>The launcher's run: options, folders, log listeners, the backend, the boot scene and the loop.</summary>
public static class LauncherApp
{
    /// <summary>The product name: the window title.</summary>
    public const string ProductName = "Vellmark";

    /// <summary>Runs the launcher with <paramref name="args"/> and returns the process exit code.</summary>
    /// <param name="args">The command line.</param>
    /// <param name="stdout">Where help, the version report and a console log go.</param>
    /// <param name="stderr">Where the launcher's one-line reports go.</param>
    /// <param name="keepJitProfile">
    /// The process's own run (the program's entry): the runtime's record of what the run compiled
    /// is kept in the data folder for the next run (<see cref="StartupJitProfile"/>). Runs inside
    /// another process leave the runtime's settings alone.
    /// </param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, bool keepJitProfile = false)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        LauncherOptions options;
        try
        {
            options = LauncherOptionsParser.Parse(args);
        }
        catch (LauncherOptionsException ex)
        {
            stderr.WriteLine("Vellmark: " + ex.Message + " See --help.");
            return LauncherExitCodes.UsageError;
        }

        if (options.ShowHelp)
        {
            stdout.WriteLine(LauncherOptionsParser.Usage);
            return LauncherExitCodes.Success;
        }

        EngineFolders.DataDirectoryOverride = options.DataDirectory;
        EngineFolders.AssetsDirectoryOverride = options.AssetsDirectory;
        if (!EngineFolders.HasDataFolder)
        {
            // Never a folder below the current one, where the next start from elsewhere would not look.
            stderr.WriteLine("Vellmark: " + EngineFolders.NoHomeFolderMessage);
            return LauncherExitCodes.Failure;
        }

        if (options.ShowVersion)
        {
            // The report reads the folders quietly; its notes say what the start-up would warn.
            var defaultOutput = EngineLog.DefaultOutputEnabled;
            EngineLog.DefaultOutputEnabled = false;
            try
            {
                LauncherVersionReport.Write(stdout);
            }
            finally
            {
                EngineLog.DefaultOutputEnabled = defaultOutput;
            }

            return LauncherExitCodes.Success;
        }

        using var jitProfile = keepJitProfile ? StartupJitProfile.Begin(EngineFolders.DataFolderPath) : null;
        LauncherSettings.UpdateRoot = options.UpdateRoot;
        LauncherSettings.UpdateChannel = options.UpdateChannel;
        LauncherSettings.UpdateCheckDisabled = options.NoUpdateCheck;
        HotUpdateTrial.ConfirmationDelay = options.TrialSeconds is { } trialSeconds ? TimeSpan.FromSeconds(trialSeconds) : HotUpdateTrial.DefaultConfirmationDelay;
        NameTemporaryFolder();

        var runLog = RunLog.Open(DateTime.UtcNow);
        EngineLogListeners listeners;
        try
        {
            listeners = EngineLogListeners.Attach(options.LogFile, options.LogConsole ? stdout : null, runLog.File);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            runLog.File?.Dispose();
            stderr.WriteLine($"Vellmark: cannot open the log file '{options.LogFile}' (--log-file): {ex.Message} Give a file in a folder that exists and that you can write.");
            return LauncherExitCodes.Failure;
        }

        if (runLog.Notice is not null)
        {
            stderr.WriteLine(runLog.Notice);
        }

        // Every line reaches a log file or the console listener; standard error is left to the
        // launcher's own one-line reports.
        if (runLog.File is not null || options.LogFile is not null)
        {
            EngineLog.DefaultOutputEnabled = false;
        }

        using (listeners)
        {
            return RunLoop(options, stderr, runLog.Path);
        }
    }

    private static int RunLoop(LauncherOptions options, TextWriter stderr, string? runLogPath)
    {
        IPlatformBackend backend;
        try
        {
            backend = options.Headless
                ? new HeadlessBackend(options.WindowWidth, options.WindowHeight)
                : new RaylibBackend(ProductName, options.WindowWidth, options.WindowHeight);
        }
        catch (InvalidOperationException ex)
        {
            stderr.WriteLine("Vellmark: " + ex.Message);
            return LauncherExitCodes.Failure;
        }

        return RunLoop(options, backend, new StopwatchFrameClock(), stderr, runLogPath);
    }

    /// <summary>Runs the boot scene on <paramref name="backend"/> until a quit or the frame limit; disposes the backend.</summary>
    /// <param name="options">The command line.</param>
    /// <param name="backend">The window or headless backend.</param>
    /// <param name="clock">The frame clock.</param>
    /// <param name="stderr">Where a failed start-up is reported in one line.</param>
    /// <param name="runLogPath">This run's log file, named in that line; null when there is none.</param>
    internal static int RunLoop(LauncherOptions options, IPlatformBackend backend, IFrameClock clock, TextWriter stderr, string? runLogPath = null)
    {
        var logShown = runLogPath ?? (options.LogFile is null ? null : Path.GetFullPath(options.LogFile));
        var screenshot = options.ScreenshotFile is null ? null : Path.GetFullPath(options.ScreenshotFile);
        var startedAt = DateTime.UtcNow;
        using var host = new EngineHost(backend, clock) { ScreenshotOnExitPath = screenshot, Unpaced = options.Unpaced };
        int exitCode;
        try
        {
            EngineRuntime.FrameCompleting += QuitOnEscape;
            EngineLog.Info($"{ProductName} starting {(options.Headless ? "headless" : "in a window")}, view {backend.ViewWidth}x{backend.ViewHeight}.");
            EngineLog.Info($"Data folder {EngineFolders.DataFolderPath}; packaged assets {EngineFolders.PackagedAssetsPath}; log file {logShown ?? "(none)"}.");
            TrustedRootNotice.Report(options, stderr);
            LocalChannelSdk.Register();
            using var relay = StartupProgressRelay.Attach(stderr, logShown ?? "none");
            using var cues = CaptureCues.FromEnvironment();
            using var startup = StartupWatch.Attach(BootScene.Build(), options.ExitAfterMain, logShown);
            using var signals = QuitSignals.Attach(Quit);
            exitCode = startup.ExitCode(host.Run(options.Frames));
            if (startup.Failure is { } failure)
            {
                stderr.WriteLine(StartupFailureLine.For(failure, logShown ?? "none (see the line above)"));
            }

            EngineLog.Info($"{ProductName} stopped after {host.FramesRun} frames with exit code {exitCode}.");
        }
        catch (Exception ex)
        {
            // Failures of game code are caught by the engine; what reaches here is the engine's own.
            EngineLog.Exception(ex);
            if (!EngineLog.DefaultOutputEnabled)
            {
                stderr.WriteLine("Vellmark: unexpected failure: " + ex);
            }

            return LauncherExitCodes.Failure;
        }

        // A file left by an earlier run does not count as this run's screenshot.
        if (screenshot is not null && !(File.Exists(screenshot) && File.GetLastWriteTimeUtc(screenshot) >= startedAt.AddSeconds(-2)))
        {
            stderr.WriteLine("Vellmark: the screenshot was not saved to " + screenshot + " (--screenshot); give a file in a folder that exists and that you can write.");
            return exitCode == LauncherExitCodes.Success ? LauncherExitCodes.Failure : exitCode;
        }

        return exitCode;
    }

    /// <summary>
    /// The game's trace file goes to the folder that "tmp" or "temp" names, as the phones and
    /// desktops the game ships on set them. A Linux desktop sets neither, and the trace file would
    /// land in whatever folder the launcher was started from; name the system's own instead.
    /// </summary>
    private static void NameTemporaryFolder()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("tmp"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("temp")))
        {
            Environment.SetEnvironmentVariable("tmp", Path.GetTempPath());
        }
    }

    private static void QuitOnEscape()
    {
        if (Keyboard.WasPressed(Key.Escape))
        {
            Quit();
        }
    }

    // The one normal quit, for Esc and for SIGINT and SIGTERM alike.
    private static void Quit() => EngineRuntime.RequestQuit(LauncherExitCodes.Success);
}
