namespace Vellmark.Launcher.Tests;

public sealed class LauncherOptionsParserTests
{
    public static TheoryData<string[], LauncherOptions> GoodCommandLines => new()
    {
        { [], new LauncherOptions() },
        { ["--headless"], new LauncherOptions(Headless: true) },
        { ["--data-dir", "/tmp/d", "--assets-dir", "jar:file:///a.apk!/assets"], new LauncherOptions(DataDirectory: "/tmp/d", AssetsDirectory: "jar:file:///a.apk!/assets") },
        { ["--log-file", "run.log", "--log-console"], new LauncherOptions(LogFile: "run.log", LogConsole: true) },
        { ["--screenshot", "shot.PNG", "--frames", "30"], new LauncherOptions(ScreenshotFile: "shot.PNG", Frames: 30) },
        { ["--headless", "--exit-after-main", "0"], new LauncherOptions(Headless: true, ExitAfterMain: 0) },
        { ["--exit-after-main", "12"], new LauncherOptions(ExitAfterMain: 12) },
        { ["--trial-seconds", "0"], new LauncherOptions(TrialSeconds: 0) },
        { ["--window-size", "1024x768"], new LauncherOptions(WindowWidth: 1024, WindowHeight: 768) },
        { ["--help"], new LauncherOptions(ShowHelp: true) },
    };

    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--bogus"], "Unknown option '--bogus'." },
        { ["-h"], "Unexpected argument '-h'." },
        { ["stray"], "Unexpected argument 'stray'." },
        { ["--data-dir"], "Option --data-dir needs a value." },
        { ["--data-dir", "--headless"], "Option --data-dir needs a value." },
        { ["--log-file", " "], "Option --log-file needs a value that is not blank." },
        { ["--frames", "0"], "Option --frames needs a whole number of at least 1, not '0'." },
        { ["--frames", "-3"], "Option --frames needs a whole number of at least 1, not '-3'." },
        { ["--frames", "ten"], "Option --frames needs a whole number of at least 1, not 'ten'." },
        { ["--frames", "99999999999"], "Option --frames needs a whole number of at least 1, not '99999999999'." },
        { ["--exit-after-main", "+1"], "Option --exit-after-main needs a whole number of at least 0, not '+1'." },
        { ["--trial-seconds", "-1"], "Option --trial-seconds needs a whole number of at least 0, not '-1'." },
        { ["--headless", "--headless"], "Option --headless is given more than once." },
        { ["--screenshot", "shot.bmp"], "Option --screenshot needs a file name ending in .png, not 'shot.bmp'." },
        { ["--headless", "--screenshot", "s.png"], "--screenshot needs a window; it cannot be used with --headless." },
        { ["--window-size", "1024"], "Option --window-size needs WIDTHxHEIGHT in pixels (1 to 16384 each), not '1024'." },
        { ["--window-size", "0x768"], "Option --window-size needs WIDTHxHEIGHT in pixels (1 to 16384 each), not '0x768'." },
        { ["--window-size", "20000x10"], "Option --window-size needs WIDTHxHEIGHT in pixels (1 to 16384 each), not '20000x10'." },
    };

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void GoodCommandLinesGiveTheirOptions(string[] args, LauncherOptions expected) =>
        Assert.Equal(expected, LauncherOptionsParser.Parse(args));

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadCommandLinesAreRefusedWithOneLine(string[] args, string message)
    {
        var failure = Assert.Throws<LauncherOptionsException>(() => LauncherOptionsParser.Parse(args));
        Assert.Equal(message, failure.Message);
    }
}
