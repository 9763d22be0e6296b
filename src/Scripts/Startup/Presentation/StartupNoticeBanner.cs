using Vellmark.Engine;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Scenes;

/// <summary>
/// A band at the foot of the screen that shows the start-up's latest notice for
/// <see cref="VisibleSeconds"/>: on the splash, and over the game's first seconds when the
/// start-up ends sooner. It lives on an object of its own, kept across scene loads, and removes
/// that object when its time is up. Main thread.
/// </summary>
public sealed class StartupNoticeBanner : SceneBehaviour
{
    /// <summary>The name of the object that carries the banner.</summary>
    public const string ObjectName = "Startup notice";

    /// <summary>How long a notice stays, in seconds of engine time.</summary>
    public const float VisibleSeconds = 6f;

    private const int TextSize = 20;
    private static readonly Color4 s_band = new(20, 20, 26, 220);
    private static readonly Color4 s_text = new(250, 214, 120, 255);

    private long _serial = -1;
    private float _shownAt;

    /// <summary>Creates the banner's object, kept across scene loads.</summary>
    public static StartupNoticeBanner Create()
    {
        var owner = new SceneObject(ObjectName);
        owner.KeepAcrossSceneLoads();
        return owner.AddBehaviour<StartupNoticeBanner>();
    }

    /// <summary>Main thread, every frame: draws the notice while it is fresh.</summary>
    protected override void OnFrame()
    {
        var (text, serial) = StartupSplashStatus.Notice;
        if (text is null)
        {
            return;
        }

        if (serial != _serial)
        {
            _serial = serial;
            _shownAt = EngineRuntime.TimeSinceStart;
        }

        if (EngineRuntime.TimeSinceStart - _shownAt > VisibleSeconds)
        {
            Owner.Destroy();
            return;
        }

        var width = Canvas.ViewWidth;
        var height = Canvas.ViewHeight;
        var top = height - (TextSize * 3f);
        Canvas.DrawRectangle(0, top, width, TextSize * 3f, s_band);
        Canvas.DrawText(text, width * 0.04f, top + TextSize, TextSize, s_text);
    }
}
