using Vellmark.Engine.Graphics;
using Vellmark.Engine.Input;
using Vellmark.Engine.Scenes;
using Vellmark.Utility;

namespace SampleGame.Services;

/// <summary>Shows the most recent trace messages below the game's HUD; F1 or H shows and hides it.</summary>
public sealed class TraceOverlay : SceneBehaviour
{
    private const int LineHeight = 16;

    /// <summary>Set to 1 to open the overlay at start (screenshots, demonstrations).</summary>
    public const string OpenAtStartVariable = "VELLMARK_SAMPLE_TRACE_OVERLAY";

    /// <summary>How many recent messages to show.</summary>
    public int lines = 18;

    /// <summary>Whether the overlay is showing.</summary>
    public bool visible;

    /// <summary>Where the panel's top edge is: below the game's HUD, so it never hides the score.</summary>
    public float top = 136f;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (Environment.GetEnvironmentVariable(OpenAtStartVariable) == "1")
        {
            visible = true;
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Keyboard.WasPressed(Key.F1) || Keyboard.WasPressed(Key.H))
        {
            visible = !visible;
            VmkDebug.Trace(VmkDebug.Category.DebugUI, visible ? "Trace overlay shown" : "Trace overlay hidden");
        }

        if (!visible)
        {
            return;
        }

        var history = VmkDebug.GetRecentHistoryString(lines, "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var height = (history.Length + 1) * LineHeight + 12;
        Canvas.DrawRectangle(8, top, Canvas.ViewWidth - 16, height, new Color4(0, 0, 0, 190));
        Canvas.DrawText("Recent trace (F1/H to hide)", 16, top + 6, 14, new Color4(255, 220, 120, 255));
        for (var i = 0; i < history.Length; i++)
        {
            Canvas.DrawText(history[i], 16, top + 6 + ((i + 1) * LineHeight), 14, new Color4(200, 230, 255, 255));
        }
    }
}
