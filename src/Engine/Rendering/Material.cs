using System.Numerics;
using Vellmark.Engine.Graphics;

namespace Vellmark.Engine.Rendering;

/// <summary>
/// How a renderer draws: textures and their offsets by property name, and a tint. The main
/// texture is the property <see cref="BaseTextureProperty"/>. An offset is in texture sizes (x in
/// widths, y in heights) and moves the drawn region across the texture, which repeats, so changing
/// it each frame scrolls the image. Main thread.
/// </summary>
public sealed class Material
{
    /// <summary>The property name of the main texture.</summary>
    public const string BaseTextureProperty = "_BaseTexture";

    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);

    /// <summary>Creates a material with <paramref name="baseTexture"/> as its main texture (none by default) and a white tint.</summary>
    public Material(Texture? baseTexture = null)
    {
        BaseTexture = baseTexture;
    }

    /// <summary>Creates a copy of <paramref name="source"/>: the same textures, offsets and tint, changed independently from then on.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _textures = new Dictionary<string, Texture?>(source._textures, StringComparer.Ordinal);
        _offsets = new Dictionary<string, Vector2>(source._offsets, StringComparer.Ordinal);
        Tint = source.Tint;
    }

    /// <summary>The main texture, the one under <see cref="BaseTextureProperty"/>.</summary>
    public Texture? BaseTexture
    {
        get => TextureOf(BaseTextureProperty);
        set => BindTexture(BaseTextureProperty, value);
    }

    /// <summary>The colour the texture is multiplied by; white by default.</summary>
    public Color4 Tint { get; set; } = Color4.White;

    /// <summary>Binds <paramref name="texture"/> (or none) to the property <paramref name="property"/>.</summary>
    public void BindTexture(string property, Texture? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        _textures[property] = texture;
    }

    /// <summary>The texture bound to <paramref name="property"/>, or null.</summary>
    public Texture? TextureOf(string property)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        return _textures.GetValueOrDefault(property);
    }

    /// <summary>Sets the offset of the texture of <paramref name="property"/>, in texture sizes.</summary>
    public void AssignTextureOffset(string property, Vector2 offset)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        _offsets[property] = offset;
    }

    /// <summary>The offset of the texture of <paramref name="property"/>; zero until one is assigned.</summary>
    public Vector2 TextureOffsetOf(string property)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        return _offsets.GetValueOrDefault(property);
    }
}
