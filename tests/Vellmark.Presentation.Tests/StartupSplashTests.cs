/*
 * Checks what StartupSplash does when it starts: the quality level it sets on a first run, the
 * background it picks by date, its size and position, and what it leaves behind when a part is
 * missing. A test provides textures and sets the clock, starts an engine, then attaches the splash
 * through StartupSplashSetup or builds its behaviours by hand and runs frames. Results are read
 * from the splash's static fields, the logged failures and the last draw commands.
 */
using System.Numerics;
using Vellmark.Engine.Preferences;
using Vellmark.Engine.Presentation;
using Vellmark.Engine.Scenes;

namespace Vellmark.Presentation.Tests;

[Collection(SplashCollection.Name)]
public sealed class StartupSplashTests : SplashTestBase
{
    [Fact]
    public void The_first_run_sets_the_highest_level_once_and_later_runs_leave_the_level_alone()
    {
        // Quality levels belong to the engine host: each run subscribes anew.
        var changes = new List<QualityLevelChange>();
        ProvideTexture(0);
        StartEngine();
        QualityLevels.LevelChanged += changes.Add;
        StartupSplashSetup.Attach(new SceneObject("Boot"));
        Host.RunFrame();

        // 5 is the highest of the default levels, and comparing the whole list also shows that it
        // was set just once.
        Assert.Equal([new QualityLevelChange(5, ApplyExpensiveChanges: false)], changes);
        Assert.Equal(5, QualityLevels.CurrentLevel);
        StoredPreferences.Reload(); // what is on disk, not what is in memory
        // This stored 1 is the mark of a finished first run. It has to reach the disk, because the
        // second StartEngine reloads the preferences from there.
        Assert.Equal(1, StoredPreferences.GetInt(StartupSplash.FirstRunText));

        StartEngine();
        QualityLevels.LevelChanged += changes.Add;
        QualityLevels.SetLevel(1); // the player's own choice, before the splash starts
        // Drops the change that SetLevel(1) itself raised, so an entry found later could only come
        // from the splash.
        changes.Clear();
        StartupSplashSetup.Attach(new SceneObject("Boot"));
        Host.RunFrame();

        Assert.Empty(changes);
        Assert.Equal(1, QualityLevels.CurrentLevel);
        Assert.True(StartupSplash.BackgroundSet);
    }

    [Fact]
    public void The_splash_publishes_its_choice_through_static_fields_the_game_reads_by_name()
    {
        // Reflection stands in for a reader that finds the fields by name, where a rename would
        // still compile but no longer be found.
        var type = typeof(StartupSplash);
        const System.Reflection.BindingFlags Declared = System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.DeclaredOnly;
        var fields = type.GetFields(Declared);

        // The list is exact, so adding a public field fails here too. Reflection promises no
        // order, hence the sort.
        Assert.Equal(
            ["BackgroundIndex", "BackgroundSet", "BackgroundTextures", "BackgroundUI", "FirstRunText"],
            fields.Select(field => field.Name).Order(StringComparer.Ordinal));
        Assert.True(type.GetField("FirstRunText")!.IsLiteral);
        Assert.Equal(typeof(bool), type.GetField("BackgroundSet", Declared)?.FieldType);
        Assert.True(type.GetField("BackgroundSet")!.IsStatic);
        Assert.Equal(typeof(int), type.GetField("BackgroundIndex", Declared)?.FieldType);
        Assert.True(type.GetField("BackgroundIndex")!.IsStatic);
        Assert.False(type.GetField("BackgroundUI")!.IsStatic);
    }

    [Fact]
    public void With_no_quality_levels_the_first_run_sets_level_zero()
    {
        var changes = new List<QualityLevelChange>();
        ProvideTexture(0);
        StartEngine();
        // Levels belong to the host, so they are emptied after StartEngine. With none there is no
        // highest index, and the splash must ask for 0, not -1, without logging a failure.
        QualityLevels.DefineLevels([]);
        QualityLevels.LevelChanged += changes.Add;
        StartupSplashSetup.Attach(new SceneObject("Boot"));
        Host.RunFrame();

        Assert.Equal([new QualityLevelChange(0, ApplyExpensiveChanges: false)], changes);
        Assert.Empty(LoggedFailures);
    }

    [Theory]
    [InlineData("2019-09-02T00:00:00", 0)] // the reference day
    [InlineData("2019-09-02T23:59:59", 0)]
    [InlineData("2019-09-03T00:00:00", 1)] // the next day, from midnight UTC
    [InlineData("2019-09-04T12:00:00", 0)]
    [InlineData("2026-12-23T08:00:00", 1)] // day 2669
    [InlineData("2019-09-01T12:00:00", 0)] // half a day before: the count truncates to 0
    [InlineData("2019-08-31T12:00:00", 1)] // day -1: a remainder of -1 is background 1
    [InlineData("2019-08-30T12:00:00", 0)] // day -2
    public void The_background_alternates_by_whole_days_since_the_reference_date(string utc, int expected)
    {
        // Parsing text without a zone leaves the kind unspecified; SpecifyKind marks it as UTC
        // without shifting the time.
        var now = DateTime.SpecifyKind(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);

        // The index is the whole days since the reference day, truncated toward zero, and 1 when
        // that is odd. 2026-12-23 08:00 is 2669.33 days on, so 2669 and background 1; 2019-08-31
        // 12:00 is -1.5 days, so -1 and again 1.
        Assert.Equal(expected, StartupSplash.IndexFor(now));
    }

    [Fact]
    public void A_clock_before_the_reference_date_still_shows_a_shipped_background()
    {
        ProvideTexture(0);
        ProvideTexture(1);
        // One and a half days before the reference day, where a plain remainder of -1 would be no
        // valid index.
        Now = new DateTime(2019, 8, 31, 12, 0, 0, DateTimeKind.Utc);
        StartEngine();
        var boot = new SceneObject("Boot");
        StartupSplashSetup.Attach(boot);
        Host.RunFrame();

        Assert.Empty(LoggedFailures);
        Assert.Equal(1, StartupSplash.BackgroundIndex);
        Assert.Equal(100, boot.FindBehaviour<TextureWidget>()!.MainTexture!.PixelData.Span[0]); // the grey of texture 1
    }

    /// <summary>
    /// The widget is a square whose side is the larger of the view's width and 1.58 times its
    /// height, in whole pixels. Its y is half of view height minus side: for 1920 by 1080 that is
    /// (1080 - 1920) / 2 = -420, and for 1024 by 768 it is (768 - 1213) / 2 = -222.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1920, -420)] // wider than 1.58: the width decides
    [InlineData(1024, 768, 1213, -222.5)] // 768 × 1.58 = 1213.44
    [InlineData(1580, 1000, 1580, -290)] // exactly 1.58 uses the width
    [InlineData(1000, 1000, 1580, -290)]
    public void The_size_covers_the_width_of_a_view_of_aspect_1_58(int viewWidth, int viewHeight, int size, float y)
    {
        ProvideTexture(0);
        StartEngine(viewWidth, viewHeight);
        var (boot, widget) = SplashWithPlainWidget();
        // An odd starting position, to show that the splash replaces y alone and keeps x and z.
        boot.LocalPosition = new Vector3(12, 34, 56);
        Host.RunFrame();

        Assert.Equal((size, size), (widget.Width, widget.Height));
        Assert.Equal(new Vector3(12, y, 56), boot.LocalPosition);
        Assert.True(StartupSplash.BackgroundSet);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1580, 1000)]
    [InlineData(2560, 1080)]
    public void The_attached_splash_keeps_the_image_shape_and_covers_the_view_from_its_top(int viewWidth, int viewHeight)
    {
        ProvideTexture(0, 1920, 1216);
        StartEngine(viewWidth, viewHeight);
        var boot = new SceneObject("Boot");
        StartupSplashSetup.Attach(boot);
        Host.RunFrame();

        var drawn = Assert.Single(Backend.LastFrameCommands);
        // Height follows from width by the image's own 1216 to 1920, so a target 1213 wide must be
        // about 768.23 high, just enough for a view of 768.
        Assert.Equal(drawn.Target.Width * 1216 / 1920, drawn.Target.Height, 3);
        Assert.Equal(0, drawn.Target.Top, 3);
        Assert.True(drawn.Target.Left <= 0 && drawn.Target.Right >= viewWidth, $"{drawn.Target} leaves a side of the view open");
        Assert.True(drawn.Target.Bottom >= viewHeight - 0.001f, $"{drawn.Target} leaves the bottom of the view open");
    }

    [Fact]
    public void Without_its_widget_the_splash_still_sets_the_quality_and_the_driver_goes_on()
    {
        ProvideTexture(0);
        StartEngine();
        var boot = new SceneObject("Boot");
        // The counter sits on the same object as the failing splash, so its two frames show that
        // the failure stops neither the object nor the loop.
        var driver = boot.AddBehaviour<FrameCounter>();
        boot.AddBehaviour<ViewPanel>();
        boot.AddBehaviour<StartupSplash>();
        Host.RunFrame();
        Host.RunFrame();

        // A single failure after two frames: the splash does not fail again on the second one.
        var failure = Assert.IsType<InvalidOperationException>(Assert.Single(LoggedFailures));
        Assert.Equal("Startup splash BackgroundUI is not assigned.", failure.Message);
        // The quality level and the first-run mark are already in place when the missing widget is
        // found, so the next start does not count as a first run.
        Assert.Equal(5, QualityLevels.CurrentLevel);
        StoredPreferences.Reload();
        Assert.True(StoredPreferences.HasKey(StartupSplash.FirstRunText));
        Assert.False(StartupSplash.BackgroundSet);
        Assert.Equal(2, driver.Frames);
    }

    [Fact]
    public void Without_a_panel_on_its_object_the_splash_fails_saying_so()
    {
        ProvideTexture(0);
        StartEngine();
        var boot = new SceneObject("Boot");
        var widget = boot.AddBehaviour<TextureWidget>();
        boot.AddBehaviour<StartupSplash>().BackgroundUI = widget;
        Host.RunFrame();

        var failure = Assert.IsType<InvalidOperationException>(Assert.Single(LoggedFailures));
        Assert.Contains("requires a ViewPanel component on the same scene object", failure.Message, StringComparison.Ordinal);
        Assert.False(StartupSplash.BackgroundSet);
        // The panel is missed before a texture is assigned, so the widget stays untouched.
        Assert.Null(widget.MainTexture);
    }

    [Fact]
    public void A_missing_texture_fails_the_splash_alone_after_publishing_its_index()
    {
        ProvideTexture(0);
        // One day on selects background 1, while only texture 0 exists.
        Now = ReferenceDay.AddDays(1);
        StartEngine();
        var boot = new SceneObject("Boot");
        var driver = boot.AddBehaviour<FrameCounter>();
        StartupSplashSetup.Attach(boot);
        Host.RunFrame();
        Host.RunFrame();

        var failure = Assert.IsType<InvalidOperationException>(Assert.Single(LoggedFailures));
        Assert.Equal("Startup splash texture 1 could not be loaded.", failure.Message);
        // The index is published before the texture is loaded, but BackgroundSet stays false, so a
        // reader must check that flag before relying on the index.
        Assert.Equal(1, StartupSplash.BackgroundIndex);
        Assert.False(StartupSplash.BackgroundSet);
        Assert.Null(boot.FindBehaviour<TextureWidget>()!.MainTexture);
        Assert.Equal(2, driver.Frames);
        Assert.Empty(Backend.LastFrameCommands);
    }

    [Fact]
    public void The_splash_leaves_with_the_boot_scene()
    {
        ProvideTexture(0);
        StartEngine();
        StartupSplashSetup.Attach(new SceneObject("Boot"));
        Host.RunFrame();
        Assert.Single(Backend.LastFrameCommands);

        // Committing another scene removes the boot object and the splash on it, which is why the
        // next frame draws nothing.
        SceneRegistry.CommitScene("Main", []);
        Host.RunFrame();

        Assert.Empty(Backend.LastFrameCommands);
        Assert.True(StartupSplash.BackgroundSet); // published for the rest of the process
    }

    /// <summary>
    /// Builds the splash without StartupSplashSetup, so the widget keeps the square size the splash
    /// gives it, whereas the attached splash is drawn in the image's shape.
    /// </summary>
    private (SceneObject Boot, TextureWidget Widget) SplashWithPlainWidget()
    {
        var boot = new SceneObject("Boot");
        boot.AddBehaviour<ViewPanel>();
        var widget = boot.AddBehaviour<TextureWidget>();
        // The widget is assigned after AddBehaviour returns, so the splash must not look at
        // BackgroundUI while it is being added.
        boot.AddBehaviour<StartupSplash>().BackgroundUI = widget;
        return (boot, widget);
    }
}
