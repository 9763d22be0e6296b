/*
 * Checks how a QuadRenderer chooses between a shared material and its own copy, and what it draws
 * with either. Reading Material makes the copy, which then takes over from SharedMaterial until a
 * new shared material is assigned. Drawing is observed through the commands the headless backend
 * holds for the last frame.
 */
using System.Drawing;
using System.Numerics;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Rendering;
using Vellmark.Engine.Scenes;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests.Rendering;

[Collection(EngineCollection.Name)]
public sealed class QuadRendererTests : EngineTestBase
{
    /// <summary>
    /// The sides differ, so a mix-up of width and height would show in the source regions.
    /// </summary>
    private static readonly Texture Image = Texture.FromPixels(40, 20, new byte[40 * 20 * 4]);

    [Fact]
    public void TheOwnMaterialIsACopyOfTheSharedOneMadeOnFirstRead()
    {
        var shared = new Material(Image) { Tint = new Color4(1, 2, 3, 4) };
        shared.AssignTextureOffset(Material.BaseTextureProperty, new Vector2(0.5f, 0));
        var renderer = new SceneObject("quad").AddBehaviour<QuadRenderer>();
        renderer.SharedMaterial = shared;

        // This first read makes the copy; the changes below must therefore leave the shared
        // material as it was.
        var own = renderer.Material;
        own.AssignTextureOffset(Material.BaseTextureProperty, new Vector2(0.25f, 0.75f));
        own.BaseTexture = null;

        // Later reads return the same copy, otherwise changes made through the property would be
        // lost.
        Assert.Same(own, renderer.Material);
        Assert.NotSame(shared, own);
        Assert.Equal(new Color4(1, 2, 3, 4), own.Tint);
        Assert.Equal(new Vector2(0.5f, 0), shared.TextureOffsetOf(Material.BaseTextureProperty));
        Assert.Same(Image, shared.BaseTexture);
    }

    [Fact]
    public void ItDrawsTheMaterialInUseWithTheOffsetMovingTheSourceRegion()
    {
        var obj = new SceneObject("quad") { LocalPosition = new Vector3(10, 20, 0) };
        var renderer = obj.AddBehaviour<QuadRenderer>();
        renderer.BaseTexture = Image;
        renderer.Size = new Vector2(200, 100);
        renderer.Repeat = new Vector2(2, 1);
        renderer.SharedMaterial.AssignTextureOffset(Material.BaseTextureProperty, new Vector2(0.9f, 0.9f));
        Host.RunFrame();

        var sharedDraw = Assert.Single(Backend.LastFrameCommands);
        // Offset and repeat are fractions of the 40x20 texture: x is 0.9 * 40 = 36, y is 0.9 * 20
        // = 18, and the width is 2 * 40 = 80. The region may run past the texture's edge.
        Assert.Equal(new RectangleF(36, 18, 80, 20), sharedDraw.Source);
        Assert.Equal(new RectangleF(10, 20, 200, 100), sharedDraw.Target);

        // Reading Material switches drawing to the copy. A negative offset is not wrapped: -0.5 *
        // 40 gives -20.
        renderer.Material.AssignTextureOffset(Material.BaseTextureProperty, new Vector2(-0.5f, 0.25f));
        Host.RunFrame();

        var ownDraw = Assert.Single(Backend.LastFrameCommands);
        Assert.Same(Image, ownDraw.Texture);
        Assert.Equal(new RectangleF(-20, 5, 80, 20), ownDraw.Source);
        Assert.Equal(Color4.White, ownDraw.Color);
    }

    [Fact]
    public void WithoutTextureNothingIsDrawn_AndWithoutSizeTheViewIsFilled()
    {
        var renderer = new SceneObject("quad").AddBehaviour<QuadRenderer>();
        Host.RunFrame();
        Assert.Empty(Backend.LastFrameCommands);

        renderer.BaseTexture = Image;
        Host.RunFrame();

        // No Size was set, so the quad covers the whole view.
        Assert.Equal(new RectangleF(0, 0, Canvas.ViewWidth, Canvas.ViewHeight), Assert.Single(Backend.LastFrameCommands).Target);
    }

    [Fact]
    public void SettingTheSharedMaterialDropsTheOwnCopy()
    {
        var renderer = new SceneObject("quad").AddBehaviour<QuadRenderer>();
        // The read matters: it creates the copy that the assignment below has to drop.
        var before = renderer.Material;
        var replacement = new Material(Image);

        renderer.SharedMaterial = replacement;
        Host.RunFrame();

        Assert.Same(Image, Assert.Single(Backend.LastFrameCommands).Texture);
        // Reading again makes a new copy, now taken from the replacement.
        Assert.NotSame(before, renderer.Material);
        Assert.Same(Image, renderer.Material.BaseTexture);
    }

    [Fact]
    public void PropertiesAreKeptApartAndNamesMustBeGiven()
    {
        var material = new Material(Image);
        // A property can be bound to null and still hold an offset, without touching the base
        // texture's values.
        material.BindTexture("_Detail", null);
        material.AssignTextureOffset("_Detail", Vector2.One);

        Assert.Same(Image, material.TextureOf(Material.BaseTextureProperty));
        Assert.Null(material.TextureOf("_Detail"));
        Assert.Equal(Vector2.Zero, material.TextureOffsetOf(Material.BaseTextureProperty));
        Assert.Equal("property", Assert.Throws<ArgumentException>(() => material.AssignTextureOffset("", Vector2.One)).ParamName);
    }
}
