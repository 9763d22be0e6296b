/*
 * Checks where a TextureWidget lands in the view, how its height follows the texture, and what it
 * draws. Placement is tested directly through ViewRectangle, then once more through a full frame,
 * where a ViewPanel on the same object supplies the panel.
 */
using System.Drawing;
using System.Numerics;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Presentation;
using Vellmark.Engine.Scenes;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests.Presentation;

[Collection(EngineCollection.Name)]
public sealed class TextureWidgetTests : EngineTestBase
{
    /// <summary>
    /// Twice as wide as high, so a height that follows the width is half of it.
    /// </summary>
    private static readonly Texture s_wide = Texture.FromPixels(4, 2, new byte[4 * 2 * 4]);

    /// <summary>
    /// The view is 1280x720 with its centre at (640, 360). In the second row left is 640 + 50 - 200
    /// / 2 = 590 and top is 360 - 100 / 2 = 310; raising y by 100 lowers top to 210.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 200, 100, 540, 310)]
    [InlineData(50, 0, 0, 200, 100, 590, 310)]
    [InlineData(0, 100, 0, 200, 100, 540, 210)] // y points up
    [InlineData(0, -68, 7, 1920, 1216, -320, -180)] // depth plays no part
    public void The_widget_is_centred_on_the_panel_and_moved_by_its_position(
        float x, float y, float z, float width, float height, float left, float top)
    {
        var widget = new SceneObject("Widget").AddBehaviour<TextureWidget>();
        widget.Owner.LocalPosition = new Vector3(x, y, z);
        widget.Width = width;
        widget.Height = height;

        Assert.Equal(new RectangleF(left, top, width, height), widget.ViewRectangle(new Vector2(1280, 720)));
    }

    [Fact]
    public void Keeping_the_texture_aspect_makes_the_height_follow_the_width()
    {
        var widget = new SceneObject("Widget").AddBehaviour<TextureWidget>();
        widget.KeepTextureAspect = true;
        widget.Width = 300;
        widget.Height = 300;
        Assert.Equal(300, widget.Height); // no texture yet: nothing to follow

        widget.MainTexture = s_wide;
        Assert.Equal(150, widget.Height);
        widget.Width = 1213;
        Assert.Equal(606.5f, widget.Height);

        widget.KeepTextureAspect = false;
        // The height set earlier was kept while the aspect rule hid it.
        Assert.Equal(300, widget.Height);
    }

    [Fact]
    public void The_widget_draws_its_texture_each_frame_once_it_has_one()
    {
        Backend.ViewWidth = 1024;
        Backend.ViewHeight = 768;
        var owner = new SceneObject("Splash");
        var panel = owner.AddBehaviour<ViewPanel>();
        var widget = owner.AddBehaviour<TextureWidget>();
        widget.Width = 400;
        widget.Height = 200;
        Host.RunFrame();
        Assert.Empty(Backend.LastFrameCommands);

        widget.MainTexture = s_wide;
        owner.LocalPosition = new Vector3(0, 84, 0);
        Host.RunFrame();

        var drawn = Assert.Single(Backend.LastFrameCommands);
        Assert.Equal(DrawCommandKind.Texture, drawn.Kind);
        Assert.Same(s_wide, drawn.Texture);
        // Left is 1024 / 2 - 200 = 312, and top is 768 / 2 - 84 - 100 = 200.
        Assert.Equal(new RectangleF(312, 200, 400, 200), drawn.Target);
        Assert.Equal(Color4.White, drawn.Color);
        Assert.Equal(new Vector2(1024, 768), panel.WindowSize);
    }
}
