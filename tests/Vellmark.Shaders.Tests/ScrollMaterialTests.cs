/*
 * Runs ScrollMaterial in a headless engine and checks the texture offset it leaves on a renderer's
 * material. Each test builds a scene object, sets speeds or a renderer where it needs to, and
 * calls At, which runs one frame to start the behaviours and another at the chosen time. The
 * offset expected is speed times seconds with the whole widths dropped. Host, clock and log are
 * made afresh for each case and released in Dispose.
 */
using System.Numerics;
using Vellmark.Engine;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Platform;
using Vellmark.Engine.Rendering;
using Vellmark.Engine.Scenes;

namespace Vellmark.Shaders.Tests;

/// <summary>
/// EngineHost.Reset and EngineLog act on static state, so these tests must not overlap with others
/// that make a host.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ScrollMaterialTests : IDisposable
{
    private const string Base = Material.BaseTextureProperty;

    private readonly FakeClock _clock = new(step: 0);
    private readonly EngineHost _host;
    private readonly List<EngineLogEntry> _log = [];

    public ScrollMaterialTests()
    {
        EngineLog.DefaultOutputEnabled = false;
        EngineLog.MessageLogged += _log.Add;
        _host = new EngineHost(new HeadlessBackend(), _clock);
    }

    public void Dispose()
    {
        _host.Dispose();
        EngineHost.Reset();
        // The event is static: a handler left on it would keep this test's list alive and go on
        // filling it.
        EngineLog.MessageLogged -= _log.Add;
    }

    /// <summary>
    /// At the initial 0.5 widths per second, 3.2 s gives 1.6 and leaves 0.6, while 4 s gives
    /// exactly 2 and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(3.2, 0.6f)]
    [InlineData(4.0, 0f)]
    public void WithTheInitialSpeedsTheTextureScrollsHalfAWidthPerSecond(double seconds, float x)
    {
        var obj = new SceneObject("background");
        var renderer = obj.AddBehaviour<QuadRenderer>();
        obj.AddBehaviour<ScrollMaterial>();

        At(seconds);

        var offset = renderer.Material.TextureOffsetOf(Base);
        Assert.Equal(x, offset.X, 5);
        Assert.Equal(0f, offset.Y);
        Assert.Equal(Vector2.Zero, renderer.SharedMaterial.TextureOffsetOf(Base));
    }

    /// <summary>
    /// The remainder is cut toward zero: -0.5 * 2.5 = -1.25 leaves -0.25, where rounding down would
    /// leave 0.75.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.5f, -0.25f, 0.5f, -0.25f)]
    [InlineData(2.5, -0.5f, 0.75f, -0.25f, 0.875f)]
    [InlineData(7.0, -0.25f, -1f, -0.75f, 0f)]
    public void TheOffsetKeepsTheSignOfTheSpeed(double seconds, float xSpeed, float ySpeed, float x, float y)
    {
        var obj = new SceneObject("background");
        var renderer = obj.AddBehaviour<QuadRenderer>();
        var scroll = obj.AddBehaviour<ScrollMaterial>();
        scroll.scrollSpeed = xSpeed;
        scroll.YScrollSpeed = ySpeed;

        At(seconds);

        var offset = renderer.Material.TextureOffsetOf(Base);
        Assert.Equal(x, offset.X, 5);
        Assert.Equal(y, offset.Y, 5);
    }

    [Fact]
    public void ARendererSetBeforeStartIsUsedUnchanged()
    {
        var obj = new SceneObject("background");
        var own = obj.AddBehaviour<QuadRenderer>();
        var elsewhere = new SceneObject("far").AddBehaviour<QuadRenderer>();
        var scroll = obj.AddBehaviour<ScrollMaterial>();
        scroll.Renderer = elsewhere;

        At(1.0);

        Assert.Same(elsewhere, scroll.Renderer);
        Assert.Equal(new Vector2(0.5f, 0), elsewhere.Material.TextureOffsetOf(Base));
        Assert.Equal(Vector2.Zero, own.Material.TextureOffsetOf(Base));
    }

    [Fact]
    public void TheScrolledMaterialIsTheOneTheRendererDraws()
    {
        // The scroller comes first, so the renderer draws this frame's offset in the same frame.
        var obj = new SceneObject("background");
        obj.AddBehaviour<ScrollMaterial>().YScrollSpeed = 0.1f;
        var renderer = obj.AddBehaviour<QuadRenderer>();
        renderer.BaseTexture = Texture.FromPixels(100, 50, new byte[100 * 50 * 4]);

        At(3.2);

        // X is 0.5 * 3.2 = 1.6, which leaves 0.6 of 100 pixels, so 60; Y is 0.1 * 3.2 = 0.32 of 50
        // pixels, so 16.
        var drawn = Assert.Single(((HeadlessBackend)_host.Backend).LastFrameCommands).Source;
        Assert.Equal(60f, drawn.X, 3);
        Assert.Equal(16f, drawn.Y, 3);
    }

    [Fact]
    public void AnObjectWithoutRendererHasNothingToScrollAndDoesNotFault()
    {
        var scroll = new SceneObject("empty").AddBehaviour<ScrollMaterial>();

        At(2.0);
        // One more frame shows that the missing renderer does no harm on a later update either.
        _host.RunFrame();

        Assert.Null(scroll.Renderer);
        Assert.Equal(BehaviourState.Started, scroll.State);
        Assert.Empty(_log);
    }

    // Starts the behaviours at time zero, then runs one frame at the given time since start.
    private void At(double seconds)
    {
        _host.RunFrame();
        _clock.Advance(seconds);
        _host.RunFrame();
    }
}
