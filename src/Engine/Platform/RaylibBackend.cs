using System.Numerics;
using Raylib_cs;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Input;
using Vellmark.Engine.Logging;
using EngineTexture = Vellmark.Engine.Graphics.Texture;

namespace Vellmark.Engine.Platform;

/// <summary>
/// A native window drawn through Raylib (OpenGL). Create it, use it and dispose it on the main
/// thread. Textures are uploaded on first draw and released with the window. Esc does not close
/// the window by itself: the program decides what a key means.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend
{
    // Used when the display does not report its refresh rate (as under a virtual X server).
    private const int FallbackDisplayRate = 60;

    private static readonly Key[] s_keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly HashSet<Key> s_noKeys = [];

    // Asking the display for the monitor and its mode is several round trips to the X server, and
    // the loop asks every frame: the answer is kept for a second, so a window moved to another
    // monitor takes its rate within one.
    private static readonly long s_refreshRateLifetime = System.Diagnostics.Stopwatch.Frequency;

    private readonly Dictionary<EngineTexture, Texture2D> _uploaded = [];
    private readonly HashSet<EngineTexture> _undrawable = [];
    private int _refreshRate;
    private long _refreshRateAsked;
    private bool _disposed;

    /// <summary>Opens a window of the given size with <paramref name="title"/>.</summary>
    /// <exception cref="InvalidOperationException">No window could be opened (no display).</exception>
    public RaylibBackend(string title, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        using var display = X11Display.Connect();
        if (display.WhyNot is { } reason)
        {
            throw new InvalidOperationException(reason + " Run with --headless, or under xvfb-run.");
        }

        RaylibNative.EnsureQuiet();
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("Could not open a window. Run with --headless, or under xvfb-run.");
        }

        Raylib.SetExitKey(KeyboardKey.Null);
    }

    /// <inheritdoc />
    public bool IsHeadless => false;

    /// <inheritdoc />
    public int ViewWidth => Raylib.GetScreenWidth();

    /// <inheritdoc />
    public int ViewHeight => Raylib.GetScreenHeight();

    /// <summary>
    /// The host holds the frame rate on its clock, not Raylib: the time until the next frame is
    /// then free for routines whose loader requests finish meanwhile. Raylib presents at once.
    /// </summary>
    public bool PacesFrames => false;

    /// <inheritdoc />
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>The refresh rate of the window's monitor, or 60 when it reports none.</summary>
    public int DefaultFrameRate
    {
        get
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_refreshRate == 0 || now - _refreshRateAsked >= s_refreshRateLifetime)
            {
                var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
                _refreshRate = rate > 0 ? rate : FallbackDisplayRate;
                _refreshRateAsked = now;
            }

            return _refreshRate;
        }
    }

    /// <summary>Raylib's own wait stays off whatever the rate: the host waits on its clock.</summary>
    public void ApplyFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(0);

    /// <inheritdoc />
    public KeyboardSnapshot ReadKeyboard()
    {
        // Most frames have no key down: they share the empty snapshot and allocate nothing.
        HashSet<Key>? down = null;
        HashSet<Key>? pressed = null;
        foreach (var key in s_keys)
        {
            var native = (KeyboardKey)(int)key;
            if (Raylib.IsKeyDown(native))
            {
                (down ??= []).Add(key);
            }

            if (Raylib.IsKeyPressed(native))
            {
                (pressed ??= []).Add(key);
            }
        }

        return down is null && pressed is null
            ? KeyboardSnapshot.Empty
            : new KeyboardSnapshot(down ?? s_noKeys, pressed ?? s_noKeys);
    }

    /// <inheritdoc />
    public void Render(IReadOnlyList<DrawCommand> commands, Color4 background, string? screenshotPath)
    {
        ArgumentNullException.ThrowIfNull(commands);
        ObjectDisposedException.ThrowIf(_disposed, this);
        Raylib.BeginDrawing();
        var saved = true;
        try
        {
            Raylib.ClearBackground(ToNative(background));
            foreach (var command in commands)
            {
                Draw(command);
            }

            if (screenshotPath is not null)
            {
                // Draw calls are batched: flush them so the back buffer holds the whole frame,
                // and read it before it is presented.
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                try
                {
                    // A failed export is reported once, as the IOException below; the library's
                    // own warning line about it would only repeat it in its own words.
                    Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                    saved = Raylib.ExportImage(image, screenshotPath);
                }
                finally
                {
                    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                    Raylib.UnloadImage(image);
                }
            }
        }
        finally
        {
            Raylib.EndDrawing();
        }

        if (!saved)
        {
            throw new IOException("Could not save the screenshot to " + screenshotPath + ".");
        }
    }

    /// <inheritdoc />
    public int MeasureText(string text, int size) => Raylib.MeasureText(text ?? string.Empty, size);

    /// <summary>Releases the uploaded textures and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var texture in _uploaded.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        _uploaded.Clear();
        Raylib.CloseWindow();
    }

    private static Color ToNative(Color4 c) => new(c.R, c.G, c.B, c.A);

    private static Rectangle ToNative(System.Drawing.RectangleF r) => new(r.X, r.Y, r.Width, r.Height);

    private void Draw(DrawCommand command)
    {
        switch (command.Kind)
        {
            case DrawCommandKind.Rectangle:
                Raylib.DrawRectangleRec(ToNative(command.Target), ToNative(command.Color));
                break;
            case DrawCommandKind.Texture:
                if (TryUpload(command.Texture!, out var texture))
                {
                    Raylib.DrawTexturePro(texture, ToNative(command.Source), ToNative(command.Target), Vector2.Zero, 0, ToNative(command.Color));
                }

                break;
            case DrawCommandKind.Text:
                Raylib.DrawText(command.Text ?? string.Empty, (int)command.Target.X, (int)command.Target.Y, command.FontSize, ToNative(command.Color));
                break;
        }
    }

    // A deferred image whose data turns out to be damaged is reported once and never drawn.
    private bool TryUpload(EngineTexture texture, out Texture2D uploaded)
    {
        if (_uploaded.TryGetValue(texture, out uploaded))
        {
            return true;
        }

        if (_undrawable.Contains(texture))
        {
            return false;
        }

        try
        {
            uploaded = Upload(texture);
            return true;
        }
        catch (InvalidDataException ex)
        {
            _undrawable.Add(texture);
            EngineLog.Error("A texture could not be decoded and is not drawn: " + ex.Message);
            return false;
        }
    }

    private unsafe Texture2D Upload(EngineTexture texture)
    {
        Texture2D uploaded;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureWrap(uploaded, TextureWrap.Repeat);
        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        _uploaded[texture] = uploaded;
        return uploaded;
    }
}
