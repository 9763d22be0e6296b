using Vellmark.Math;

namespace SampleGame.Play;

/// <summary>A star to catch or a block to dodge, falling down the view.</summary>
/// <param name="isBlock">True for a block, false for a star.</param>
/// <param name="position">Centre in view pixels; z is the spin angle.</param>
/// <param name="size">Edge length in view pixels.</param>
internal sealed class FallingItem(bool isBlock, Vector3 position, float size)
{
    public bool IsBlock { get; } = isBlock;

    /// <summary>Centre in view pixels (x, y); z holds the spin angle in radians.</summary>
    public Vector3 Position = position;

    public float Size { get; } = size;
}
