using Vellmark.Engine;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Input;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Scenes;
using Vellmark.Engine.Storage;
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

    private readonly LatestProgress _progress = new();
    private Task? _work;
    private Uri? _root;
    private byte[]? _trustedRoot;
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
            _work = null;
            Finish(done);
        }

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
        _staged = null;
        using var client = new UpdateClient(options);
        var check = await client.CheckAsync().ConfigureAwait(false);
        if (check.Status != UpdateStatus.Available)
        {
            return;
        }

        _version = check.PublishedVersion;
        EngineLog.Info($"Update {check.PublishedVersion} found: {check.FilesToDownload.Count} files, {check.BytesToDownload} bytes to download");
        _staged = await client.DownloadAsync(_progress, CancellationToken.None).ConfigureAwait(false);
    }

    private void Finish(Task done)
    {
        if (done.IsCompletedSuccessfully)
        {
            _ready = _staged;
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

        var reason = (done.Exception?.GetBaseException().Message ?? "cancelled").ReplaceLineEndings(" ");
        _failure = reason;
        _retryAt = EngineRuntime.TimeSinceStart + retrySeconds;
        EngineLog.Warning("Update check failed: " + reason);
    }

    private void Draw()
    {
        var width = Canvas.ViewWidth;
        var y = Canvas.ViewHeight - 64;
        if (_ready is not null)
        {
            Canvas.DrawRectangle(0, y, width, 64, new Color4(20, 60, 30, 220));
            Canvas.DrawText(ReadyText(_ready) + " (U quits)", 16, y + 20, 20, Color4.White);
        }
        else if (_work is not null && _version is not null)
        {
            var p = _progress.Value;
            Canvas.DrawRectangle(0, y, width, 64, new Color4(10, 20, 50, 220));
            Canvas.DrawText(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Update {_version}: downloading {p.Fraction * 100:0}% ({p.BytesDone / 1e6:0.0} of {p.BytesTotal / 1e6:0.0} MB)"), 16, y + 8, 20, Color4.White);
            Canvas.DrawRectangle(16, y + 40, width - 32, 12, new Color4(60, 60, 90, 255));
            Canvas.DrawRectangle(16, y + 40, (float)((width - 32) * p.Fraction), 12, new Color4(120, 200, 255, 255));
        }
        else if (_failure is not null)
        {
            Canvas.DrawRectangle(0, y + 32, width, 32, new Color4(60, 20, 20, 220));
            Canvas.DrawText("Update failed: " + _failure, 16, y + 40, 16, Color4.White);
        }
    }

    /// <summary>Keeps the latest report for the frame thread.</summary>
    private sealed class LatestProgress : IProgress<UpdateProgress>
    {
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
