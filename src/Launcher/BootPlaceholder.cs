using System.Globalization;
using Vellmark.Engine;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Scenes;

namespace Vellmark.Launcher;

/// <summary>The boot scene's stand-in content: the product name and a frame counter.</summary>
public sealed class BootPlaceholder : SceneBehaviour
{
    private static readonly Color4 s_background = new(24, 28, 40, 255);
    private static readonly Color4 s_accent = new(210, 160, 60, 255);

    /// <summary>The text drawn as the title.</summary>
    public string Title = LauncherApp.ProductName;

    /// <summary>Main thread, every frame: draws the title and the frame number.</summary>
    protected override void OnFrame()
    {
        Canvas.BackgroundColor = s_background;
        var width = Canvas.ViewWidth;
        var height = Canvas.ViewHeight;
        Canvas.DrawRectangle(0, height * 0.62f, width, 4, s_accent);
        Canvas.DrawText(Title, width * 0.1f, height * 0.4f, 64, Color4.White);
        Canvas.DrawText("Frame " + EngineRuntime.FrameCount.ToString(CultureInfo.InvariantCulture), width * 0.1f, height * 0.66f, 24, s_accent);
    }
}
