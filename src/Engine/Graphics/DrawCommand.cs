using System.Drawing;

namespace Vellmark.Engine.Graphics;

/// <summary>
/// One drawing call of a frame, recorded by <see cref="Canvas"/> and handed to the backend when
/// the frame renders. Coordinates are view pixels, origin at the top left.
/// </summary>
/// <param name="Kind">What is drawn.</param>
/// <param name="Target">Where it is drawn; for text, the position (size zero).</param>
/// <param name="Color">The fill colour, tint or text colour.</param>
/// <param name="Texture">The texture of a texture command.</param>
/// <param name="Source">The region of the texture in texture pixels; it may reach past the edges, which repeat.</param>
/// <param name="Text">The text of a text command.</param>
/// <param name="FontSize">The text height in pixels.</param>
public sealed record DrawCommand(
    DrawCommandKind Kind,
    RectangleF Target,
    Color4 Color,
    Texture? Texture = null,
    RectangleF Source = default,
    string? Text = null,
    int FontSize = 0);
