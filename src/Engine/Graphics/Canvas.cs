using System.Drawing;

namespace Vellmark.Engine.Graphics;

/// <summary>
/// Draws in the view. Call it from frame hooks or routines (main thread); the calls of a frame are
/// recorded in order and rendered at the end of the frame, later calls on top. A view of the
/// current <see cref="EngineHost"/>'s draw list.
/// </summary>
public static class Canvas
{
    private const int DefaultViewWidth = 1280;
    private const int DefaultViewHeight = 720;

    /// <summary>Width of the view in pixels.</summary>
    public static int ViewWidth => EngineHost.Current?.Backend.ViewWidth ?? DefaultViewWidth;

    /// <summary>Height of the view in pixels.</summary>
    public static int ViewHeight => EngineHost.Current?.Backend.ViewHeight ?? DefaultViewHeight;

    /// <summary>The colour the view is cleared to before each frame is drawn; black by default.</summary>
    public static Color4 BackgroundColor
    {
        get => Drawing.BackgroundColor;
        set => Drawing.BackgroundColor = value;
    }

    /// <summary>The calls recorded so far in this frame.</summary>
    public static IReadOnlyList<DrawCommand> PendingCommands => Drawing.Pending;

    private static DrawList Drawing => EngineParts.Current.Drawing;

    /// <summary>Draws the whole of <paramref name="texture"/> stretched over the given rectangle, multiplied by <paramref name="tint"/>.</summary>
    public static void DrawTexture(Texture texture, float x, float y, float width, float height, Color4 tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        DrawTextureRegion(texture, 0, 0, texture.Width, texture.Height, x, y, width, height, tint);
    }

    /// <summary>
    /// Draws a region of <paramref name="texture"/> (in texture pixels) stretched over the given
    /// rectangle. The region may reach past the texture's edges: the texture repeats, so moving
    /// the source offset each frame scrolls it.
    /// </summary>
    public static void DrawTextureRegion(
        Texture texture,
        float sourceX,
        float sourceY,
        float sourceWidth,
        float sourceHeight,
        float x,
        float y,
        float width,
        float height,
        Color4 tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Drawing.Add(new DrawCommand(
            DrawCommandKind.Texture,
            new RectangleF(x, y, width, height),
            tint,
            texture,
            new RectangleF(sourceX, sourceY, sourceWidth, sourceHeight)));
    }

    /// <summary>Fills a rectangle.</summary>
    public static void DrawRectangle(float x, float y, float width, float height, Color4 color) =>
        Drawing.Add(new DrawCommand(DrawCommandKind.Rectangle, new RectangleF(x, y, width, height), color));

    /// <summary>Draws one line of text in the built-in font, <paramref name="size"/> pixels high, its top left at (x, y).</summary>
    public static void DrawText(string text, float x, float y, int size, Color4 color)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        Drawing.Add(new DrawCommand(DrawCommandKind.Text, new RectangleF(x, y, 0, 0), color, Text: text, FontSize: size));
    }
}
