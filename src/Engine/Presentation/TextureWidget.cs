using System.Drawing;
using System.Numerics;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Scenes;

namespace Vellmark.Engine.Presentation;

/// <summary>
/// A UI widget that shows a texture stretched over its rectangle. The rectangle is
/// <see cref="Width"/> × <see cref="Height"/> panel units; its centre sits at the panel's centre
/// moved by the owner's <see cref="SceneObject.LocalPosition"/> (x right, y up; depth ignored).
/// It draws every frame while it has a texture and a size. Main thread.
/// </summary>
public sealed class TextureWidget : SceneBehaviour
{
    private float _height;

    /// <summary>The texture shown; nothing is drawn while it is null.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>The width in panel units.</summary>
    public float Width { get; set; }

    /// <summary>
    /// The height in panel units. While <see cref="KeepTextureAspect"/> is set and there is a
    /// texture, the height follows the width and the texture's shape, and values set here are held
    /// for when that stops.
    /// </summary>
    public float Height
    {
        get => KeepTextureAspect && MainTexture is { } texture ? Width * texture.Height / texture.Width : _height;
        set => _height = value;
    }

    /// <summary>Whether the height follows the width so that the texture keeps its proportions.</summary>
    public bool KeepTextureAspect { get; set; }

    /// <summary>The colour the texture is multiplied by; white leaves it as it is.</summary>
    public Color4 Tint { get; set; } = Color4.White;

    /// <summary>
    /// The rectangle the widget covers in view pixels (origin top left, y down) on a panel of
    /// <paramref name="panelSize"/>.
    /// </summary>
    public RectangleF ViewRectangle(Vector2 panelSize)
    {
        var position = Owner.LocalPosition;
        var width = Width;
        var height = Height;
        var centreX = (panelSize.X / 2) + position.X;
        var centreY = (panelSize.Y / 2) - position.Y;
        return new RectangleF(centreX - (width / 2), centreY - (height / 2), width, height);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (MainTexture is not { } texture || Width <= 0 || Height <= 0)
        {
            return;
        }

        var area = ViewRectangle(new Vector2(Canvas.ViewWidth, Canvas.ViewHeight));
        Canvas.DrawTexture(texture, area.X, area.Y, area.Width, area.Height, Tint);
    }
}
