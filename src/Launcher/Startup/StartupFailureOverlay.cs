using Vellmark.Engine.Graphics;
using Vellmark.Engine.Scenes;

namespace Vellmark.Launcher.Startup;

/// <summary>A plain panel over the boot scene that says the start-up failed, why, and where the log is.</summary>
public sealed class StartupFailureOverlay : SceneBehaviour
{
    /// <summary>The name of the object that carries the overlay.</summary>
    public const string ObjectName = "Startup failure";

    private const int TitleSize = 32;
    private const int TextSize = 20;
    private const int LineWrap = 90;
    private static readonly Color4 s_shade = new(16, 16, 20, 230);
    private static readonly Color4 s_title = new(240, 110, 90, 255);

    /// <summary>The failure's message.</summary>
    public string Message = string.Empty;

    /// <summary>The log file's full path, or "(no log file)".</summary>
    public string LogFile = string.Empty;

    /// <summary>Main thread, every frame: draws the panel on top of what the boot scene drew.</summary>
    protected override void OnFrame()
    {
        var width = Canvas.ViewWidth;
        var height = Canvas.ViewHeight;
        Canvas.DrawRectangle(0, 0, width, height, s_shade);
        var x = width * 0.06f;
        var y = height * 0.12f;
        Canvas.DrawText("Start-up failed", x, y, TitleSize, s_title);
        y += TitleSize * 2;
        foreach (var line in Wrap(Message))
        {
            Canvas.DrawText(line, x, y, TextSize, Color4.White);
            y += TextSize * 1.4f;
        }

        y += TextSize;
        Canvas.DrawText("Log: " + LogFile, x, y, TextSize, Color4.White);
        y += TextSize * 2;
        Canvas.DrawText("Press Esc or close the window to quit.", x, y, TextSize, Color4.White);
    }

    // Long messages (paths, URIs) are cut into pieces of a fixed width; the built-in font is monospaced enough for that.
    internal static IEnumerable<string> Wrap(string text)
    {
        foreach (var paragraph in text.ReplaceLineEndings("\n").Split('\n'))
        {
            for (var start = 0; start < paragraph.Length; start += LineWrap)
            {
                yield return paragraph.Substring(start, System.Math.Min(LineWrap, paragraph.Length - start));
            }
        }
    }
}
