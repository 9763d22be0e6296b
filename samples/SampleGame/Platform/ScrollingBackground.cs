using Vellmark.Engine;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Scenes;

namespace SampleGame.Services;

/// <summary>Fills the view with a texture that scrolls down slowly, repeating.</summary>
public sealed class ScrollingBackground : SceneBehaviour
{
    /// <summary>The texture; the scene sets it.</summary>
    public Texture? image;

    /// <summary>Scroll speed in texture pixels per second.</summary>
    public float speed = 20f;

    /// <summary>How many view pixels one texture pixel covers.</summary>
    public float scale = 2f;

    private float _offset;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (image is null)
        {
            return;
        }

        _offset = (_offset + (speed * EngineRuntime.FrameDelta)) % image.Height;
        var sourceWidth = Canvas.ViewWidth / scale;
        var sourceHeight = Canvas.ViewHeight / scale;
        Canvas.DrawTextureRegion(image, 0, -_offset, sourceWidth, sourceHeight, 0, 0, Canvas.ViewWidth, Canvas.ViewHeight, Color4.White);
    }
}
