/*
 * Runs the splash frame by frame on a headless host and reads its status texts, bar and notice
 * from the draw commands of the last frame. Time is counted in frames, 60 to the second, so the
 * half second of silence is 30 frames.
 */
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Scenes;

namespace Vellmark.Presentation.Tests;

/// <summary>What the splash says about the start-up: nothing in the first half second, then the activity, a bar, a notice.</summary>
[Collection(SplashCollection.Name)]
public sealed class StartupSplashStatusTests : SplashTestBase
{
    /// <summary>
    /// The status is static and the base class does not reset it, so a report from an earlier test
    /// would otherwise show up here.
    /// </summary>
    public StartupSplashStatusTests()
    {
        StartupSplashStatus.Reset();
    }

    [Fact]
    public void The_activity_appears_after_half_a_second_with_its_bar_then_it_says_loading()
    {
        ProvideTexture(0);
        StartEngine();
        StartupSplashSetup.Attach(new SceneObject("Boot"));
        StartupSplashStatus.Report("Installing update 1.0.1 (16 of 64 files)", 0.25f);

        Frames(20); // a third of a second at 60 fps
        Assert.DoesNotContain(Backend.LastFrameCommands, c => c.Text is not null);

        // Now 40 frames, or two thirds of a second, have run.
        Frames(20);
        Assert.Contains(Backend.LastFrameCommands, c => c.Text == "Installing update 1.0.1 (16 of 64 files)");
        var bars = Backend.LastFrameCommands.Where(c => c.Kind == DrawCommandKind.Rectangle && c.Target.Height == 12).ToList();
        Assert.Equal(2, bars.Count);
        // The first rectangle is the whole track and the second the filled part, a quarter of it
        // for the reported 0.25.
        Assert.Equal(bars[0].Target.Width * 0.25f, bars[1].Target.Width, 3);

        StartupSplashStatus.ClearActivity();
        Frames(1);
        Assert.Contains(Backend.LastFrameCommands, c => c.Text == StartupSplashStatus.DefaultActivity);
        Assert.DoesNotContain(Backend.LastFrameCommands, c => c.Kind == DrawCommandKind.Rectangle && c.Target.Height == 12);
    }

    [Fact]
    public void A_notice_stays_for_a_few_seconds_even_after_the_splash_has_gone()
    {
        ProvideTexture(0);
        StartEngine();
        var boot = new SceneObject("Boot");
        StartupSplashSetup.Attach(boot);
        Frames(1);

        StartupSplashStatus.ShowNotice("The staged update was discarded: broken. Stage it again.");
        Frames(2);
        boot.Destroy(); // the scene Main replaced the boot scene
        Frames(60);
        Assert.Contains(Backend.LastFrameCommands, c => c.Text == "The staged update was discarded: broken. Stage it again.");

        // 62 frames have run since the notice was shown, so this goes about a second past its end.
        // The banner's object must then be gone too, not just its text.
        Frames((int)(StartupNoticeBanner.VisibleSeconds * 60));
        Assert.DoesNotContain(Backend.LastFrameCommands, c => c.Text?.StartsWith("The staged update", StringComparison.Ordinal) == true);
        Assert.Null(SceneObject.FindByName(StartupNoticeBanner.ObjectName));
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Host.RunFrame();
        }
    }
}
