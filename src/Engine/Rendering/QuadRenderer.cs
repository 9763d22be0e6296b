using System.Numerics;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Scenes;

namespace Vellmark.Engine.Rendering;

/// <summary>
/// Draws its material's main texture over a rectangle every frame: from the object's position,
/// <see cref="Size"/> view pixels large, with the texture repeated <see cref="Repeat"/> times and
/// moved by the main texture's offset. It draws <see cref="Material"/> once that has been asked
/// for, else <see cref="SharedMaterial"/>. It draws in its frame hook, so a material change made
/// later in the frame (by a behaviour after it) shows from the next frame on. Main thread.
/// </summary>
public sealed class QuadRenderer : SceneBehaviour
{
    private Material _sharedMaterial = new();
    private Material? _ownMaterial;

    /// <summary>
    /// The material this renderer shares with whoever else holds it; a fresh one of its own until
    /// one is set. Setting it drops the renderer's own copy, so the new material is drawn.
    /// </summary>
    public Material SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _sharedMaterial = value;
            _ownMaterial = null;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read copies <see cref="SharedMaterial"/>, so changes
    /// to it touch this renderer only. Setting it makes that material the renderer's own.
    /// </summary>
    public Material Material
    {
        get => _ownMaterial ??= new Material(_sharedMaterial);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _ownMaterial = value;
        }
    }

    /// <summary>The main texture of <see cref="SharedMaterial"/>; a scene sets the texture through it.</summary>
    public Texture? BaseTexture
    {
        get => _sharedMaterial.BaseTexture;
        set => _sharedMaterial.BaseTexture = value;
    }

    /// <summary>Width and height of the drawn rectangle in view pixels; a component of 0 or less stretches to the view's size.</summary>
    public Vector2 Size { get; set; }

    /// <summary>How many times the texture fits across and down the rectangle; 1 by default.</summary>
    public Vector2 Repeat { get; set; } = Vector2.One;

    /// <summary>Draws the texture of the material in use; nothing while it has none.</summary>
    protected override void OnFrame()
    {
        var material = _ownMaterial ?? _sharedMaterial;
        if (material.BaseTexture is not { } texture)
        {
            return;
        }

        var offset = material.TextureOffsetOf(Material.BaseTextureProperty);
        var position = Owner.LocalPosition;
        var width = Size.X > 0 ? Size.X : Canvas.ViewWidth;
        var height = Size.Y > 0 ? Size.Y : Canvas.ViewHeight;
        Canvas.DrawTextureRegion(
            texture,
            offset.X * texture.Width,
            offset.Y * texture.Height,
            Repeat.X * texture.Width,
            Repeat.Y * texture.Height,
            position.X,
            position.Y,
            width,
            height,
            material.Tint);
    }
}
