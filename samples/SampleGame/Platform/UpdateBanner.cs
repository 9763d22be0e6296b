using Vellmark.Engine;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Input;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Scenes;
using Vellmark.Update;

namespace SampleGame.Services;

/// <summary>
/// Looks for a newer release once Main has loaded, downloads it in the background with a
/// progress bar, and once it is staged offers a key that quits so the next start installs it.
/// A failure shows one line and the check runs again later. The update root is the launcher's
/// (<see cref="LauncherSettings"/>) or the active manifest's; without one, or with
/// <c>--no-update-check</c>, it does nothing at all. The work runs on the thread pool, never on
/// the frame thread. Versions that failed their trial start are never fetched.
/// </summary>
public sealed class UpdateBanner : SceneBehaviour
{
    /// <summary>Seconds before a failed check or download is tried again.</summary>
    public float retrySeconds = 30;

    /// <summary>The banner's top edge: below the HUD's version and keys lines, inside its band.</summary>
    public float top = 62f;

    /// <summary>The gap between the banner and the view's right edge.</summary>
    public float margin = 20f;

    private const int TextSize = 16;
    private const float LineHeight = 18f;
    private const float Padding = 4f;

    // Three lines of 18 pixels and the padding end at the HUD band's lower edge.
    private const int MaxLines = 3;

    private readonly LatestProgress _progress = new();
    private Task? _work;
    private Uri? _root;
    private byte[]? _trustedRoot;
    /// <summary>
    /// Volatile because the worker writes this and _staged while the frame thread reads them; the
    /// plain fields below are touched on the frame thread only.
    /// </summary>
    private volatile string? _version;
    private volatile string? _staged;
    private string? _failure;
    private string? _ready;
    private double _retryAt;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (LauncherSettings.UpdateCheckDisabled)
        {
            return;
        }

        _root = UpdateRootSource.Resolve(out var problem);
        if (problem is not null)
        {
            EngineLog.Warning(problem);
            return;
        }

        if (_root is null || !HotUpdateManifestState.IsInitialized)
        {
            _root = null;
            return;
        }

        _trustedRoot = ShippedTrustedRoot.TryRead(out problem);
        if (_trustedRoot is null)
        {
            // An update root the launcher was given without a trusted root it has named already.
            if (problem is null && LauncherSettings.UpdateRoot is not null)
            {
                _root = null;
                return;
            }

            EngineLog.Warning("Update check skipped: " + (problem ?? $"this build ships no trusted root ({ShippedTrustedRoot.FilePath})."));
            _root = null;
            return;
        }

        Begin();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_root is null)
        {
            return;
        }

        if (_work is { IsCompleted: true } done)
        {
            // Cleared before Finish so that a result is handled once and the retry test below can
            // pass.
            _work = null;
            Finish(done);
        }

        // Only a failure leads to another attempt: one at 12 s with retrySeconds 30 restarts on
        // the first frame at or after 42 s.
        if (_work is null && _ready is null && _failure is not null && EngineRuntime.TimeSinceStart >= _retryAt)
        {
            Begin();
        }

        Draw();
        if (_ready is not null && Keyboard.WasPressed(Key.U))
        {
            EngineLog.Info(ReadyText(_ready));
            EngineRuntime.RequestQuit(0);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => _work = null;

    private static string ReadyText(string version) => $"Update {version} is ready: restart to apply";

    private void Begin()
    {
        _failure = null;
        var options = new UpdateClientOptions
        {
            UpdateRoot = _root!,
            TrustedRoot = _trustedRoot!,
            DataFolder = EngineFolders.DataFolderPath,
            InForce = ContentInForce.FromRegistry(),
            UpdateChannel = LauncherSettings.UpdateChannel,
        };
        _work = Task.Run(() => CheckAndDownloadAsync(options));
    }

    private async Task CheckAndDownloadAsync(UpdateClientOptions options)
    {
        // Reset first, so a check that finds nothing leaves null for Finish to read.
        _staged = null;
        using var client = new UpdateClient(options);
        var check = await client.CheckAsync().ConfigureAwait(false);
        if (check.Status != UpdateStatus.Available)
        {
            return;
        }

        // Set before the download begins, since Draw shows the progress bar only once a version is
        // known.
        _version = check.PublishedVersion;
        EngineLog.Info($"Update {check.PublishedVersion} found: {check.FilesToDownload.Count} files, {check.BytesToDownload} bytes to download");
        _staged = await client.DownloadAsync(_progress, CancellationToken.None).ConfigureAwait(false);
    }

    private void Finish(Task done)
    {
        if (done.IsCompletedSuccessfully)
        {
            _ready = _staged;
            // Success with nothing staged ends checking for the life of this behaviour.
            if (_ready is null)
            {
                _root = null;
            }
            else
            {
                EngineLog.Info(ReadyText(_ready));
            }

            return;
        }

        // A cancelled task has no Exception, hence the fallback word; line breaks are flattened
        // because the banner has room for one line.
        var reason = (done.Exception?.GetBaseException().Message ?? "cancelled").ReplaceLineEndings(" ");
        _failure = reason;
        _retryAt = EngineRuntime.TimeSinceStart + retrySeconds;
        EngineLog.Warning("Update check failed: " + reason);
    }

    // The banner sits in the right half of the HUD band at the top, clear of the play field (the
    // paddle is at the bottom); its lines wrap to that width and stop at the band's lower edge.
    private void Draw()
    {
        if (Status() is not { } status)
        {
            return;
        }

        var x = Canvas.ViewWidth / 2f;
        var width = Canvas.ViewWidth - x - margin;
        var textWidth = width - (2 * Padding);
        var lineSlots = status.Progress is null ? MaxLines : MaxLines - 1;
        var lines = BannerText.Wrap(status.Text, TextSize, textWidth, lineSlots);

        // Further notices go here, each wrapped the same way, while slots are left.
        var height = (2 * Padding) + (lines.Count * LineHeight) + (status.Progress is null ? 0 : LineHeight);
        Canvas.DrawRectangle(x, top, width, height, status.Background);
        var y = top + Padding;
        foreach (var line in lines)
        {
            Canvas.DrawText(line, x + Padding, y, TextSize, Color4.White);
            y += LineHeight;
        }

        if (status.Progress is { } fraction)
        {
            Canvas.DrawRectangle(x + Padding, y + 3, textWidth, 10, new Color4(60, 60, 90, 255));
            Canvas.DrawRectangle(x + Padding, y + 3, textWidth * fraction, 10, new Color4(120, 200, 255, 255));
        }
    }

    // What the banner says now, or null when it has nothing to say.
    private BannerStatus? Status()
    {
        if (_ready is not null)
        {
            return new BannerStatus(ReadyText(_ready) + " (U quits)", new Color4(20, 60, 30, 230), null);
        }

        if (_work is not null && _version is not null)
        {
            var p = _progress.Value;
            var text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Update {_version}: downloading {p.Fraction * 100:0}% ({p.BytesDone / 1e6:0.0} of {p.BytesTotal / 1e6:0.0} MB)");
            return new BannerStatus(text, new Color4(10, 20, 50, 230), (float)Math.Clamp(p.Fraction, 0, 1));
        }

        return _failure is null ? null : new BannerStatus("Update failed: " + _failure, new Color4(60, 20, 20, 230), null);
    }

    private sealed record BannerStatus(string Text, Color4 Background, float? Progress);

    /// <summary>Keeps the latest report for the frame thread.</summary>
    private sealed class LatestProgress : IProgress<UpdateProgress>
    {
        /// <summary>
        /// Report runs on whichever thread calls it, not posted to the frame thread, so the lock
        /// keeps Value from reading a half-written report.
        /// </summary>
        private readonly Lock _lock = new();
        private UpdateProgress _value;

        public UpdateProgress Value
        {
            get
            {
                lock (_lock)
                {
                    return _value;
                }
            }
        }

        public void Report(UpdateProgress value)
        {
            lock (_lock)
            {
                _value = value;
            }
        }
    }
}
