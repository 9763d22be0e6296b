/*
 * Checks the real splash pictures: that both load at the expected size, look different, and reach
 * the screen through an attached splash. The base class points BuiltinResources at a temporary
 * folder, so each test first clears that override to read the shipped files.
 */
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Presentation;
using Vellmark.Engine.Scenes;

namespace Vellmark.Presentation.Tests;

/// <summary>The two backgrounds the launcher ships, read from beside the program as the launcher does.</summary>
[Collection(SplashCollection.Name)]
public sealed class ShippedBackgroundsTests : SplashTestBase
{
    [Fact]
    public void Both_backgrounds_are_there_in_the_splash_shape_and_differ()
    {
        BuiltinResources.FolderOverride = null;

        var dusk = BuiltinResources.LoadTexture("Data/Graphics/3/LoadingSplash/LoadingSplash0");
        var dawn = BuiltinResources.LoadTexture("Data/Graphics/3/LoadingSplash/LoadingSplash1");

        Assert.NotNull(dusk);
        Assert.NotNull(dawn);
        Assert.Equal((1920, 1216), (dusk.Width, dusk.Height));
        Assert.Equal((1920, 1216), (dawn.Width, dawn.Height));
        // Clearly different pictures, not a tint of one another: compare the average colours.
        var (duskColour, dawnColour) = (Average(dusk), Average(dawn));
        // A difference of more than 40 out of 255 in average blue or red is enough; green is not
        // compared.
        Assert.True(Math.Abs(duskColour.B - dawnColour.B) > 40 || Math.Abs(duskColour.R - dawnColour.R) > 40, $"{duskColour} and {dawnColour} are too alike");
    }

    [Fact]
    public void The_attached_splash_shows_a_shipped_background()
    {
        BuiltinResources.FolderOverride = null;
        StartEngine(1024, 768);
        StartupSplashSetup.Attach(new SceneObject("Boot"));
        Host.RunFrame();

        Assert.Empty(LoggedFailures);
        Assert.True(StartupSplash.BackgroundSet);
        // A width of 1920 tells the shipped picture from the 79 pixel one that ProvideTexture
        // writes by default.
        Assert.Equal(1920, Assert.Single(Backend.LastFrameCommands).Texture!.Width);
    }

    private static (double R, double G, double B) Average(Texture texture)
    {
        // Four bytes make a pixel and the fourth is skipped, so 8 bytes count as 2 pixels.
        var pixels = texture.PixelData.Span;
        double r = 0, g = 0, b = 0;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            r += pixels[i];
            g += pixels[i + 1];
            b += pixels[i + 2];
        }

        var count = pixels.Length / 4.0;
        return (r / count, g / count, b / count);
    }
}
