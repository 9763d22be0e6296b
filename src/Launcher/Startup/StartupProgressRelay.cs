using System.Globalization;
using Vellmark.Engine.Logging;

namespace Vellmark.Launcher.Startup;

/// <summary>
/// Carries what the start-up layer reports to the user: the installation's progress to the
/// splash, and a staged update that was discarded or left for a retry to the splash and, in one
/// line, to standard error (the engine log has the whole story). Events may arrive on any thread.
/// </summary>
public sealed class StartupProgressRelay : IDisposable
{
    // The pending installer's own log texts for the two outcomes a user must hear of.
    private const string DiscardedPrefix = "Invalid pending hot-update install was discarded: ";
    private const string RetriedPrefix = "Pending hot-update install will be retried on next startup: ";

    private readonly TextWriter _stderr;
    private readonly string _logFile;
    private readonly Lock _gate = new();
    private bool _disposed;

    private StartupProgressRelay(TextWriter stderr, string logFile)
    {
        _stderr = stderr;
        _logFile = logFile;
        StartupSplashStatus.Reset();
        HotUpdatePendingInstaller.InstallProgress += OnInstallProgress;
        EngineLog.MessageLogged += OnMessage;
    }

    /// <summary>Starts relaying; <paramref name="logFile"/> is named in the lines on <paramref name="stderr"/>.</summary>
    public static StartupProgressRelay Attach(TextWriter stderr, string logFile)
    {
        ArgumentNullException.ThrowIfNull(stderr);
        ArgumentNullException.ThrowIfNull(logFile);
        return new StartupProgressRelay(stderr, logFile);
    }

    /// <summary>The one line for an installer log message the user must hear of, or null for any other.</summary>
    public static string? LineFor(EngineLogEntry entry, string logFile)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Level == EngineLogLevel.Warning && entry.Message.StartsWith(DiscardedPrefix, StringComparison.Ordinal))
        {
            return $"Vellmark: the staged update was discarded: {FirstLine(entry.Message[DiscardedPrefix.Length..])} Stage it again. Log: {logFile}";
        }

        if (entry.Level == EngineLogLevel.Error && entry.Message.StartsWith(RetriedPrefix, StringComparison.Ordinal))
        {
            return $"Vellmark: the staged update could not be installed and will be retried at the next start: {FirstLine(entry.Message[RetriedPrefix.Length..])} Log: {logFile}";
        }

        return null;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
        }

        HotUpdatePendingInstaller.InstallProgress -= OnInstallProgress;
        EngineLog.MessageLogged -= OnMessage;
    }

    private static void OnInstallProgress(HotUpdateInstallProgress progress)
    {
        if (progress.FileCount > 0 && progress.FilesCopied >= progress.FileCount)
        {
            StartupSplashStatus.ClearActivity();
            return;
        }

        var text = string.Format(CultureInfo.InvariantCulture, "Installing update {0} ({1} of {2} files)", progress.Version, progress.FilesCopied, progress.FileCount);
        StartupSplashStatus.Report(text, progress.FileCount == 0 ? null : (float)progress.FilesCopied / progress.FileCount);
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return (end < 0 ? text : text[..end]).Trim();
    }

    private void OnMessage(EngineLogEntry entry)
    {
        if (LineFor(entry, _logFile) is not { } line)
        {
            return;
        }

        StartupSplashStatus.ClearActivity();
        // The splash has no room for the log's path; standard error names it.
        var notice = line["Vellmark: ".Length..line.LastIndexOf(" Log: ", StringComparison.Ordinal)];
        StartupSplashStatus.ShowNotice(char.ToUpperInvariant(notice[0]) + notice[1..]);
        lock (_gate)
        {
            if (!_disposed)
            {
                _stderr.WriteLine(line);
            }
        }
    }
}
