using System.Numerics;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Scenes;

namespace Vellmark.Engine.Presentation;

/// <summary>
/// The surface that UI widgets are laid out on: the whole window, one unit per pixel, its origin
/// at the centre and y pointing up. Widgets place themselves relative to it.
/// </summary>
public sealed class ViewPanel : SceneBehaviour
{
    /// <summary>The size in pixels of the window the panel draws into, as it is in this frame.</summary>
    public Vector2 WindowSize => new(Canvas.ViewWidth, Canvas.ViewHeight);
}
