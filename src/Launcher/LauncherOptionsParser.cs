/*
 * Walks the launcher's argument list once and folds each option into an immutable options record,
 * so the result depends on what was given and not on the order. Options that take a value fetch it
 * through one shared helper, which moves the loop's own index; small converters then check the
 * text. Rules that span several options, and the environment's update root, are applied only after
 * the loop, when the whole command line is known. Bad user input ends parsing at the first problem
 * with a LauncherOptionsException. The usage text is built separately and needs no parsing.
 */
using System.Globalization;
using Vellmark.Engine;
using Vellmark.Engine.Folders;

namespace Vellmark.Launcher;

/// <summary>Turns the launcher's command line into <see cref="LauncherOptions"/>.</summary>
public static class LauncherOptionsParser
{
    /// <summary>
    /// Inclusive upper limit for the width and the height alike; the error text of --window-size
    /// quotes it, so the two stay in step.
    /// </summary>
    private const int MaxWindowSide = 16384;

    /// <summary>The usage text that <c>--help</c> prints, with the default folders as this machine resolves them.</summary>
    public static string Usage => UsageText(DefaultDataFolderText(), EngineFolders.DefaultPackagedAssetsPath);

    /// <summary>The usage text, naming <paramref name="defaultDataFolder"/> and <paramref name="defaultAssetsFolder"/> as the defaults.</summary>
    public static string UsageText(string defaultDataFolder, string defaultAssetsFolder) => string.Join(
        Environment.NewLine,
        "Usage: Vellmark [options]",
        "",
        "Options:",
        "  --headless               run without a window",
        "  --unpaced                run frames as fast as they go, not at the target frame rate (benchmarks, tests)",
        "  --data-dir DIR           persistent-data folder",
        "  --assets-dir DIR-or-URI  packaged-assets folder or jar:file://ARCHIVE!/ENTRY URI",
        "  --log-file FILE          append every engine-log line to FILE",
        "  --log-console            write every engine-log line to standard output",
        "  --screenshot FILE        save the last frame to FILE (.png; window mode only)",
        "  --frames N               quit after N frames",
        "  --exit-after-main N      quit N frames after the scene Main has loaded",
        "  --trial-seconds N        seconds after Main before an installed update on trial counts as good (default 10)",
        "  --window-size WxH        window size in pixels (default 1280x720)",
        "  --update-root URL        update root (http or https) in place of the manifest's cdnHotVRootUrl",
        "  --update-channel NAME    take updates from the delegated role NAME (default: the top-level targets)",
        "  --no-update-check        do not look for updates in this run",
        "  --version                print the client's version, the content version in force and the data folder",
        "  -h, --help               show this text",
        "",
        "Environment (an option wins over its variable):",
        Entry(EngineFolders.DataDirectoryVariable, "persistent-data folder, as --data-dir"),
        Entry(EngineFolders.AssetsDirectoryVariable, "packaged-assets folder, as --assets-dir"),
        Entry(LauncherSettings.UpdateRootVariable, "update root, as --update-root"),
        "",
        "Defaults:",
        Entry("data folder", defaultDataFolder),
        Entry("packaged assets", defaultAssetsFolder),
        "",
        "Exit codes: 0 normal quit (Esc, close button, SIGINT or SIGTERM), 1 could not run, 2 bad command line, 3 start-up failed.");

    /// <summary>Parses <paramref name="args"/>, taking the update root from the process environment when no option gives it.</summary>
    /// <exception cref="LauncherOptionsException">An unknown option, a missing or bad value, a repeated option, or options that do not go together.</exception>
    public static LauncherOptions Parse(IReadOnlyList<string> args) => Parse(args, Environment.GetEnvironmentVariable);

    /// <summary>Parses <paramref name="args"/>; <paramref name="environment"/> answers for the variables the options stand in for.</summary>
    /// <exception cref="LauncherOptionsException">An unknown option, a missing or bad value, a repeated option, a bad update root in the environment, or options that do not go together.</exception>
    public static LauncherOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        // A null argument is a mistake in the calling code, not in the command line, so it raises
        // ArgumentNullException and not the exception meant for the user.
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        var options = new LauncherOptions();
        // Holds option names only, never their values, and compares them by exact case, as the
        // switch below does.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            // The short form is renamed before the checks below, so it passes the "--" test and
            // "-h --help" counts as a repeated option.
            var name = args[i] == "-h" ? "--help" : args[i];
            if (!name.StartsWith("--", StringComparison.Ordinal))
            {
                throw new LauncherOptionsException($"Unexpected argument '{name}': the launcher takes options only, each starting with --.");
            }

            // Refusing a repeat means no option silently overrides an earlier one: "--frames 5
            // --frames 9" fails and does not yield 9.
            if (!seen.Add(name))
            {
                throw new LauncherOptionsException($"Option {name} is given more than once.");
            }

            // Each arm copies the record with one change. Arms with a value pass the loop's index
            // by reference, so the value is consumed here and not read as an option on the next
            // pass: for "--frames 3 --unpaced", Value moves i from 0 to 1 and the loop's increment
            // goes on to 2.
            options = name switch
            {
                "--headless" => options with { Headless = true },
                "--unpaced" => options with { Unpaced = true },
                "--log-console" => options with { LogConsole = true },
                "--help" => options with { ShowHelp = true },
                "--version" => options with { ShowVersion = true },
                "--no-update-check" => options with { NoUpdateCheck = true },
                "--data-dir" => options with { DataDirectory = Value(args, ref i) },
                "--assets-dir" => options with { AssetsDirectory = Value(args, ref i) },
                "--log-file" => options with { LogFile = Value(args, ref i) },
                "--screenshot" => options with { ScreenshotFile = PngPath(name, Value(args, ref i)) },
                "--frames" => options with { Frames = Count(name, Value(args, ref i), minimum: 1) },
                "--exit-after-main" => options with { ExitAfterMain = Count(name, Value(args, ref i), minimum: 0) },
                "--trial-seconds" => options with { TrialSeconds = Count(name, Value(args, ref i), minimum: 0) },
                "--window-size" => WithWindowSize(options, Value(args, ref i)),
                "--update-root" => options with { UpdateRoot = UpdateRoot("Option --update-root", Value(args, ref i)) },
                "--update-channel" => options with { UpdateChannel = Channel(Value(args, ref i)) },
                _ => throw new LauncherOptionsException($"Unknown option '{name}'."),
            };
        }

        // Checked after the loop so that the clash is found whichever of the two options comes
        // first.
        if (options.Headless && options.ScreenshotFile is not null)
        {
            throw new LauncherOptionsException("--screenshot needs a window; it cannot be used with --headless.");
        }

        // Help and the version report work whatever the environment holds.
        if (options.UpdateRoot is null && !options.ShowHelp && !options.ShowVersion && environment(LauncherSettings.UpdateRootVariable) is { } fromEnvironment && !string.IsNullOrWhiteSpace(fromEnvironment))
        {
            // The variable is read only if no option set the root, and a blank one counts as
            // unset. Any other text must pass the same check as the option; the first argument
            // makes the error name the variable as its source.
            options = options with { UpdateRoot = UpdateRoot("The environment variable " + LauncherSettings.UpdateRootVariable, fromEnvironment) };
        }

        return options;
    }

    private static string DefaultDataFolderText()
    {
        // The usage text must print even on a machine without a home folder, so that failure
        // becomes a line of advice in place of the path.
        try
        {
            return EngineFolders.DefaultDataFolderPath;
        }
        catch (InvalidOperationException)
        {
            return "none: no home folder (give --data-dir or " + EngineFolders.DataDirectoryVariable + ")";
        }
    }

    /// <summary>
    /// Returns the argument after the option at index and leaves index on that value; a failure
    /// always throws, so callers never see a missing value.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int index)
    {
        // Taken before index moves, because the errors below must name the option and not its
        // value.
        var name = args[index];
        // A following argument that starts with "--" is taken as the next option, so "--log-file
        // --headless" reports a missing value. A single dash passes: "--frames -5" hands on "-5",
        // which Count then refuses.
        if (index + 1 >= args.Count || args[index + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new LauncherOptionsException($"Option {name} needs a value.");
        }

        var value = args[++index];
        if (string.IsNullOrWhiteSpace(value))
        {
            throw new LauncherOptionsException($"Option {name} needs a value that is not blank.");
        }

        return value;
    }

    /// <summary>
    /// Pads the name to 23 characters to line up the second column. PadRight never cuts, so a name
    /// needs fewer than 23 characters to keep a gap before its text.
    /// </summary>
    private static string Entry(string name, string text) => "  " + name.PadRight(23) + text;

    private static string Channel(string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new LauncherOptionsException("Option --update-channel needs a role name.") : text;

    /// <summary>
    /// The source is the subject of the error sentence, which lets the option and the environment
    /// variable share this check.
    /// </summary>
    private static Uri UpdateRoot(string source, string text) =>
        LauncherSettings.TryParseUpdateRoot(text, out var root)
            ? root
            : throw new LauncherOptionsException($"{source} needs an absolute http or https URL, not '{text}'.");

    private static int Count(string name, string text, int minimum)
    {
        // NumberStyles.None admits digits only, so signs, spaces and separators fail, and so does
        // a number too large for an int. The minimum is inclusive: 0 is refused for --frames
        // (minimum 1) but accepted for --exit-after-main.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < minimum)
        {
            throw new LauncherOptionsException($"Option {name} needs a whole number of at least {minimum}, not '{text}'.");
        }

        return value;
    }

    private static string PngPath(string name, string path)
    {
        // Looks at the name only and touches no file; case is ignored, so "shot.PNG" passes.
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new LauncherOptionsException($"Option {name} needs a file name ending in .png, not '{path}'.");
        }

        return path;
    }

    private static LauncherOptions WithWindowSize(LauncherOptions options, string text)
    {
        // Splits on a lower-case x only, and exactly two parts must result: "1280x720" gives 1280
        // and 720, while "1280X720" gives one part and "1x2x3" three, and both fall through to the
        // error.
        var parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is > 0 and <= MaxWindowSide
            && height is > 0 and <= MaxWindowSide)
        {
            // Both sides are set together, once both have passed, so a half-valid size never
            // reaches the options.
            return options with { WindowWidth = width, WindowHeight = height };
        }

        throw new LauncherOptionsException($"Option --window-size needs WIDTHxHEIGHT in pixels (1 to {MaxWindowSide} each), not '{text}'.");
    }
}
