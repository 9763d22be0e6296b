using System.Globalization;
using Vellmark.Engine;

namespace Vellmark.Launcher.Startup;

/// <summary>
/// Environment switches for screenshots of the install splash (CI): an installation finishes in
/// a fraction of a second on a fast disk, too soon for its progress to show. Unset, they do
/// nothing. <c>VELLMARK_CAPTURE_INSTALL_FILE_DELAY_MS</c> pauses the installing thread after each
/// copied file; <c>VELLMARK_CAPTURE_QUIT_AT_INSTALLED_FILES</c> ends the run (exit 0, screenshot
/// taken) once that many files are copied. The interrupted installation is repeated at the next
/// start, as after any interruption.
/// </summary>
public sealed class CaptureCues : IDisposable
{
    /// <summary>Milliseconds to pause after each copied file.</summary>
    public const string FileDelayVariable = "VELLMARK_CAPTURE_INSTALL_FILE_DELAY_MS";

    /// <summary>Files copied after which the run quits.</summary>
    public const string QuitAtFilesVariable = "VELLMARK_CAPTURE_QUIT_AT_INSTALLED_FILES";

    private readonly int _delay;
    private readonly int? _quitAt;

    private CaptureCues(int delay, int? quitAt)
    {
        _delay = delay;
        _quitAt = quitAt;
        if (delay > 0 || quitAt is not null)
        {
            HotUpdatePendingInstaller.InstallProgress += OnProgress;
        }
    }

    /// <summary>Reads the switches from the environment.</summary>
    public static CaptureCues FromEnvironment() =>
        new(System.Math.Max(0, Number(FileDelayVariable) ?? 0), Number(QuitAtFilesVariable));

    /// <inheritdoc />
    public void Dispose() => HotUpdatePendingInstaller.InstallProgress -= OnProgress;

    private static int? Number(string variable) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : null;

    // On the installing thread.
    private void OnProgress(HotUpdateInstallProgress progress)
    {
        if (_quitAt is { } files && progress.FilesCopied >= files)
        {
            // Asked from the frame, so that frame is drawn and taken as the screenshot.
            EngineRuntime.Post(() => EngineRuntime.RequestQuit(LauncherExitCodes.Success));
        }

        if (_delay > 0 && progress.FilesCopied > 0)
        {
            Thread.Sleep(_delay);
        }
    }
}
