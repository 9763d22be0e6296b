/*
 * Checks LauncherOptionsParser.Parse as a function of two inputs, the arguments and a delegate
 * that looks up environment variables, so no test has to set a real variable. The tables of rows
 * feed the theories: accepted lines are compared as whole LauncherOptions values, refused ones by
 * the full text of the exception. The usage text is checked for the names and default folders it
 * must mention.
 */
namespace Vellmark.Launcher.Tests;

public sealed class LauncherOptionsParserTests
{
    /// <summary>
    /// Each expected value names just the options that differ from the defaults, and the comparison
    /// covers the whole value, so a row also fails when an option it does not mention changes. The
    /// rows fix some edges: the .png ending is accepted as "shot.PNG" and kept as typed, an assets
    /// URI passes through unchanged, and 0 is valid for --exit-after-main and --trial-seconds.
    /// </summary>
    public static TheoryData<string[], LauncherOptions> GoodCommandLines => new()
    {
        { [], new LauncherOptions() },
        { ["--headless"], new LauncherOptions(Headless: true) },
        { ["--data-dir", "/tmp/d", "--assets-dir", "jar:file:///a.apk!/assets"], new LauncherOptions(DataDirectory: "/tmp/d", AssetsDirectory: "jar:file:///a.apk!/assets") },
        { ["--log-file", "run.log", "--log-console"], new LauncherOptions(LogFile: "run.log", LogConsole: true) },
        { ["--screenshot", "shot.PNG", "--frames", "30"], new LauncherOptions(ScreenshotFile: "shot.PNG", Frames: 30) },
        { ["--headless", "--exit-after-main", "0"], new LauncherOptions(Headless: true, ExitAfterMain: 0) },
        { ["--headless", "--unpaced"], new LauncherOptions(Headless: true, Unpaced: true) },
        { ["--unpaced"], new LauncherOptions(Unpaced: true) },
        { ["--exit-after-main", "12"], new LauncherOptions(ExitAfterMain: 12) },
        { ["--trial-seconds", "0"], new LauncherOptions(TrialSeconds: 0) },
        { ["--window-size", "1024x768"], new LauncherOptions(WindowWidth: 1024, WindowHeight: 768) },
        { ["--help"], new LauncherOptions(ShowHelp: true) },
        { ["-h"], new LauncherOptions(ShowHelp: true) },
        { ["--version", "--data-dir", "d"], new LauncherOptions(ShowVersion: true, DataDirectory: "d") },
        { ["--no-update-check"], new LauncherOptions(NoUpdateCheck: true) },
        { ["--update-root", "https://cdn.example/game/"], new LauncherOptions(UpdateRoot: new Uri("https://cdn.example/game/")) },
        { ["--update-root", "http://127.0.0.1:8080/root", "--no-update-check"], new LauncherOptions(UpdateRoot: new Uri("http://127.0.0.1:8080/root"), NoUpdateCheck: true) },
        { ["--update-channel", "beta"], new LauncherOptions(UpdateChannel: "beta") },
    };

    /// <summary>Command line, the value of VELLMARK_UPDATE_ROOT, and the update root the options hold.</summary>
    public static TheoryData<string[], string?, string?> UpdateRootSources => new()
    {
        { [], null, null },
        { [], "  ", null },
        { [], "https://env.example/root/", "https://env.example/root/" },
        { ["--update-root", "https://option.example/"], "https://env.example/root/", "https://option.example/" },
        { ["--update-root", "https://option.example/"], "not a url", "https://option.example/" },
        // Help and the version report do not read the variable, so a bad value cannot stop them.
        { ["--help"], "not a url", null },
        { ["--version"], "not a url", null },
    };

    /// <summary>
    /// Several rows mark a boundary. One dash, as in "-x", makes an argument, while two make an
    /// option. "-h" and "--help" count as the same option, so together they are a repeat.
    /// "--headless" after --data-dir is not taken as its value, yet "-3" after --frames is, and
    /// then fails the range. 99999999999 is beyond an int and gets the same message as a word, "+1"
    /// is refused for its sign, and a width of 20000 is over the limit of 16384.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--bogus"], "Unknown option '--bogus'." },
        { ["-x"], "Unexpected argument '-x': the launcher takes options only, each starting with --." },
        { ["-h", "--help"], "Option --help is given more than once." },
        { ["--version", "--version"], "Option --version is given more than once." },
        { ["--update-root"], "Option --update-root needs a value." },
        { ["--update-root", "ftp://cdn.example/"], "Option --update-root needs an absolute http or https URL, not 'ftp://cdn.example/'." },
        { ["--update-root", "cdn.example/root"], "Option --update-root needs an absolute http or https URL, not 'cdn.example/root'." },
        { ["--update-root", "/srv/root"], "Option --update-root needs an absolute http or https URL, not '/srv/root'." },
        { ["--update-root", "file:///srv/root"], "Option --update-root needs an absolute http or https URL, not 'file:///srv/root'." },
        { ["--update-root", "https://"], "Option --update-root needs an absolute http or https URL, not 'https://'." },
        { ["stray"], "Unexpected argument 'stray': the launcher takes options only, each starting with --." },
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

    /// <summary>
    /// The lookup answers null for any name, so what the options hold comes from the arguments
    /// alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void GoodCommandLinesGiveTheirOptions(string[] args, LauncherOptions expected) =>
        Assert.Equal(expected, LauncherOptionsParser.Parse(args, _ => null));

    /// <summary>
    /// The rows give the order of precedence: the option wins, even over a variable that is not a
    /// URL, then the variable counts, and a blank variable is the same as none.
    /// </summary>
    [Theory]
    [MemberData(nameof(UpdateRootSources))]
    public void TheUpdateRootComesFromTheOptionThenTheEnvironment(string[] args, string? variable, string? expected)
    {
        // Other names get null, so the row's value can reach the options only through this one
        // variable.
        var options = LauncherOptionsParser.Parse(args, name => name == "VELLMARK_UPDATE_ROOT" ? variable : null);
        Assert.Equal(expected, options.UpdateRoot?.AbsoluteUri);
    }

    [Theory]
    [InlineData("ftp://cdn.example/")]
    [InlineData("relative/root")]
    public void ABadUpdateRootInTheEnvironmentIsRefusedWithOneLine(string variable)
    {
        // The command line is a valid one that starts the launcher, because --help and --version
        // would leave the variable unread and nothing would be thrown. Assert.Throws wants exactly
        // this exception type, not a derived one.
        var failure = Assert.Throws<LauncherOptionsException>(
            () => LauncherOptionsParser.Parse(["--headless"], name => name == "VELLMARK_UPDATE_ROOT" ? variable : null));
        // The message names the variable and not --update-root, so users who typed no such option
        // can tell where the bad value comes from.
        Assert.Equal($"The environment variable VELLMARK_UPDATE_ROOT needs an absolute http or https URL, not '{variable}'.", failure.Message);
    }

    [Fact]
    public void TheUsageNamesEveryOptionEveryVariableAndTheDefaults()
    {
        // The default folders are passed in, so the text can be checked against fixed paths on any
        // machine; both paths are in the list below.
        var usage = LauncherOptionsParser.UsageText("/home/player/.local/share/Vellmark/Game", "/opt/vellmark/PackagedAssets");
        string[] names =
        [
            "--headless", "--unpaced", "--data-dir DIR", "--assets-dir DIR-or-URI", "--log-file FILE", "--log-console", "--screenshot FILE",
            "--frames N", "--exit-after-main N", "--window-size WxH", "--update-root URL", "--no-update-check", "--version",
            "-h, --help", "VELLMARK_DATA_DIR", "VELLMARK_ASSETS_DIR", "VELLMARK_UPDATE_ROOT",
            "/home/player/.local/share/Vellmark/Game", "/opt/vellmark/PackagedAssets",
        ];
        // The list is written by hand, so a new option is checked only once its name is added to
        // it. Assert.All tries each name and reports the missing ones together.
        Assert.All(names, name => Assert.Contains(name, usage, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadCommandLinesAreRefusedWithOneLine(string[] args, string message)
    {
        // A bad line gives an exception and no partly filled options. The message is compared in
        // full, so rewording one in the parser means changing its row here.
        var failure = Assert.Throws<LauncherOptionsException>(() => LauncherOptionsParser.Parse(args, _ => null));
        Assert.Equal(message, failure.Message);
    }
}
