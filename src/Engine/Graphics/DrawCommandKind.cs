namespace Vellmark.Engine.Graphics;

/// <summary>What a <see cref="DrawCommand"/> draws.</summary>
public enum DrawCommandKind
{
    /// <summary>A filled rectangle in <see cref="DrawCommand.Color"/>.</summary>
    Rectangle,

    /// <summary>A region of a texture, stretched over the target and tinted.</summary>
    Texture,

    /// <summary>A line of text in the built-in font.</summary>
    Text,
}
