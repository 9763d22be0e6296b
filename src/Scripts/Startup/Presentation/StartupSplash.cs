using System.Globalization;
using System.Numerics;
using Vellmark.Engine;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Preferences;
using Vellmark.Engine.Presentation;
using Vellmark.Engine.Scenes;

/// <summary>
/// The boot scene's splash. When it starts it picks the graphics quality level on the very first
/// run, then shows one of two full-screen backgrounds (they alternate from day to day, by UTC
/// date) sized to cover the view, and publishes which one it chose. Main thread, once.
/// </summary>
public sealed class StartupSplash : SceneBehaviour
{
    /// <summary>The stored preference that marks that the first-run quality level has been applied.</summary>
    public const string FirstRunText = "INIT_GRAPHICS_SET";

    /// <summary>The widget that shows the splash image; required.</summary>
    public TextureWidget? BackgroundUI;

    /// <summary>A configured list of textures for later code; the splash itself does not read it.</summary>
    public Texture[] BackgroundTextures = [];

    /// <summary>
    /// True once a splash texture has been loaded and sized; it stays so for the process. Set by the
    /// splash; later code only reads it.
    /// </summary>
    public static bool BackgroundSet;

    /// <summary>
    /// The index of the chosen background, 0 or 1, set as soon as it is computed. Set by the splash;
    /// later code only reads it.
    /// </summary>
    public static int BackgroundIndex;

    internal const string TexturePathFormat = "Data/Graphics/3/LoadingSplash/LoadingSplash{0}";

    // The image covers at least the width of a view this wide for its height.
    internal const float CoverAspect = 1.58f;

    // Day 0 of the alternation, a plain calendar time compared with UTC without conversion.
    private static readonly DateTime ReferenceDate = new(2019, 9, 2, 0, 0, 0, DateTimeKind.Unspecified);

    // The splash says what the start-up is doing only once it has taken this long.
    internal const float StatusDelaySeconds = 0.5f;

    private const int StatusTextSize = 24;
    private static readonly Color4 s_statusShade = new(12, 14, 22, 190);
    private static readonly Color4 s_statusText = new(236, 236, 240, 255);
    private static readonly Color4 s_barTrack = new(60, 64, 80, 255);
    private static readonly Color4 s_barFill = new(232, 176, 72, 255);

    private float _startedAt;
    private StartupNoticeBanner? _noticeBanner;

    /// <summary>The clock the day count is taken from; tests replace it.</summary>
    internal static Func<DateTime> UtcClock = () => DateTime.UtcNow;

    /// <summary>Forgets what an earlier splash published (tests).</summary>
    internal static void ResetPublishedState()
    {
        BackgroundSet = false;
        BackgroundIndex = 0;
    }

    /// <summary>The background for a moment in UTC: whole days since the reference date, alternating.</summary>
    internal static int IndexFor(DateTime utcNow)
    {
        var days = (int)(utcNow - ReferenceDate).TotalDays;
        var index = days % 2;
        // A clock set before the reference date gives -1 on odd days; that is background 1, so the
        // alternation runs on unbroken and only the two shipped images are ever asked for.
        return index < 0 ? index + 2 : index;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        _startedAt = EngineRuntime.TimeSinceStart;
        ApplyInitialMobileQuality();
        ActivateBackground();
    }

    /// <summary>
    /// Main thread, every frame after the background: once the start-up has taken longer than
    /// half a second, what it is doing (with a bar when the share done is known); and a notice,
    /// when one is reported, on a banner that outlives the splash.
    /// </summary>
    protected override void OnFrame()
    {
        if (_noticeBanner is null && StartupSplashStatus.Notice.Text is not null)
        {
            _noticeBanner = StartupNoticeBanner.Create();
        }

        if (EngineRuntime.TimeSinceStart - _startedAt < StatusDelaySeconds)
        {
            return;
        }

        var (activity, progress) = StartupSplashStatus.Activity;
        var width = Canvas.ViewWidth;
        var height = Canvas.ViewHeight;
        var left = width * 0.3f;
        var barWidth = width * 0.4f;
        var top = height * 0.74f;
        Canvas.DrawRectangle(left - 16, top - 12, barWidth + 32, StatusTextSize + 48, s_statusShade);
        Canvas.DrawText(activity, left, top, StatusTextSize, s_statusText);
        if (progress is { } done)
        {
            var barTop = top + StatusTextSize + 10;
            Canvas.DrawRectangle(left, barTop, barWidth, 12, s_barTrack);
            Canvas.DrawRectangle(left, barTop, barWidth * done, 12, s_barFill);
        }
    }

    private static void ApplyInitialMobileQuality()
    {
        if (StoredPreferences.HasKey(FirstRunText))
        {
            return;
        }

        QualityLevels.SetLevel(Math.Max(QualityLevels.Names.Count - 1, 0), applyExpensiveChanges: false);
        StoredPreferences.SetInt(FirstRunText, 1);
        try
        {
            StoredPreferences.Save();
        }
        catch (IOException ex)
        {
            // A data folder that cannot be written still runs the game; the level is applied again
            // at the next start, as the mark did not reach the disk.
            EngineLog.Warning(ex.Message);
        }
    }

    private void ActivateBackground()
    {
        if (BackgroundUI is null)
        {
            throw new InvalidOperationException("Startup splash BackgroundUI is not assigned.");
        }

        var panel = Owner.FindBehaviour<ViewPanel>() ?? throw new InvalidOperationException(
            $"The startup splash requires a {nameof(ViewPanel)} component on the same scene object ('{Owner.Name}').");

        BackgroundIndex = IndexFor(UtcClock());
        BackgroundUI.MainTexture = BuiltinResources.LoadTexture(string.Format(CultureInfo.InvariantCulture, TexturePathFormat, BackgroundIndex));
        if (BackgroundUI.MainTexture is null)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Startup splash texture {0} could not be loaded.", BackgroundIndex));
        }

        ResizeBackground(panel.WindowSize);
        BackgroundSet = true;
    }

    private void ResizeBackground(Vector2 viewSize)
    {
        var widget = BackgroundUI!;
        float w = viewSize.X, h = viewSize.Y;
        var size = w / h >= CoverAspect ? w : h * CoverAspect;
        var whole = (int)size;
        widget.Width = whole;
        widget.Height = whole;

        // The toolkit may have adjusted the height (the widget can keep the texture's shape).
        var height = widget.Height;
        var position = widget.Owner.LocalPosition;
        widget.Owner.LocalPosition = new Vector3(position.X, (h - height) * 0.5f, position.Z);
    }
}
