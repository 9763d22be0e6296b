using Spectre.Console;
using Vellmark.ContentTool.Building;
using Vellmark.ContentTool.Files;
using Vellmark.ContentTool.Inspecting;
using Vellmark.ContentTool.Staging;
using Vellmark.ContentTool.Verifying;

namespace Vellmark.ContentTool.Cli;

/// <summary>
/// The content tool's commands. Exit codes: 0 done, 1 the work failed (a user error as one line,
/// an unexpected failure in full), 2 the command line was not understood.
/// </summary>
public static class CommandLine
{
    /// <summary>Exit code of a failure.</summary>
    public const int Failed = 1;

    /// <summary>Exit code of a command line that was not understood.</summary>
    public const int UsageError = 2;

    private const string Usage = """
        Usage:
          build PROJECT_DIR --version V --out DIR [--archive] [--assembly FILE]...
          stage --data-dir D --assets-dir A --from DIR
          verify DIR
          inspect DIR [--json]
          serve ROOT [--port N]
        """;

    /// <summary>Runs one command and returns its exit code.</summary>
    /// <param name="args">The command line.</param>
    /// <param name="console">Where results, tables and progress go.</param>
    /// <param name="errors">Where failures go, each a line of its own, never wrapped.</param>
    public static int Run(string[] args, IAnsiConsole console, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(console);
        ArgumentNullException.ThrowIfNull(errors);
        try
        {
            if (args.Length == 0 || args[0] is "help" or "--help" or "-h")
            {
                console.WriteLine(Usage);
                return args.Length == 0 ? UsageError : 0;
            }

            var rest = args.Skip(1);
            return args[0] switch
            {
                "build" => Commands.Build(console, new Arguments(rest, Set("--version", "--out", "--assembly"), Set("--archive"))),
                "stage" => Commands.Stage(console, new Arguments(rest, Set("--data-dir", "--assets-dir", "--from"), Set())),
                "verify" => Commands.Verify(console, new Arguments(rest, Set(), Set())),
                "inspect" => Commands.Inspect(console, new Arguments(rest, Set(), Set("--json"))),
                "serve" => Commands.Serve(console, new Arguments(rest, Set("--port"), Set())),
                _ => throw new UsageException("Unknown command: " + args[0]),
            };
        }
        catch (UsageException ex)
        {
            errors.WriteLine("error: " + ex.Message);
            errors.WriteLine(Usage);
            return UsageError;
        }
        catch (Exception ex) when (IsUserError(ex))
        {
            errors.WriteLine("error: " + OneLine(ex.Message));
            return Failed;
        }
        catch (Exception ex)
        {
            errors.WriteLine("unexpected failure: " + ex);
            return Failed;
        }
    }

    private static HashSet<string> Set(params string[] names) => new(names, StringComparer.Ordinal);

    // Failures that describe bad input or a bad environment; anything else is a fault of the tool.
    private static bool IsUserError(Exception ex) => ex is InvalidDataException or FileNotFoundException
        or DirectoryNotFoundException or ArgumentException or NotSupportedException or FormatException
        or UnauthorizedAccessException or IOException or InvalidOperationException;

    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();

    /// <summary>The commands, each reading its arguments and printing its result.</summary>
    private static class Commands
    {
        public static int Build(IAnsiConsole console, Arguments arguments)
        {
            var options = new BuildOptions(
                arguments.Positional("PROJECT_DIR"),
                arguments.Required("--version"),
                arguments.Required("--out"),
                arguments.Flag("--archive"),
                arguments.Many("--assembly"));
            var summary = WithProgress(console, "Building content", progress => ContentSetBuilder.Build(options, ScramblerKey.Compiled, progress));
            console.MarkupLineInterpolated($"[green]Built[/] content set {summary.Version} at {summary.Root}");
            Reports.Summary(console, summary);
            return 0;
        }

        public static int Stage(IAnsiConsole console, Arguments arguments)
        {
            arguments.NoPositional();
            var options = new StageOptions(arguments.Required("--data-dir"), arguments.Required("--assets-dir"), arguments.Required("--from"));
            using var assets = ContentSetLocation.Open(options.AssetsDirectory);
            using var newSet = ContentSetLocation.Open(options.NewContentRoot);
            var result = WithProgress(console, "Staging update", progress =>
                UpdateStager.Stage(options with { AssetsDirectory = assets.Root, NewContentRoot = newSet.Root }, ScramblerKey.Compiled, progress));
            Reports.Staged(console, result);
            return 0;
        }

        public static int Verify(IAnsiConsole console, Arguments arguments)
        {
            using var location = ContentSetLocation.Open(arguments.Positional("DIR"));
            var summary = ContentSetVerifier.Verify(location.Root, ScramblerKey.Compiled);
            console.MarkupLineInterpolated($"[green]OK[/] content set {summary.Version}: {summary.FileCount} files, {summary.TotalBytes} bytes");
            Reports.Summary(console, summary);
            return 0;
        }

        public static int Inspect(IAnsiConsole console, Arguments arguments)
        {
            using var location = ContentSetLocation.Open(arguments.Positional("DIR"));
            var report = ContentSetReport.Read(location.Root);
            if (arguments.Flag("--json"))
            {
                // Plain text without markup, so a program can read it.
                console.Profile.Out.Writer.Write(System.Text.Encoding.UTF8.GetString(RecordJson.ToUtf8(report.ToJsonRecord())));
            }
            else
            {
                Reports.Tables(console, report);
            }

            return 0;
        }

        public static int Serve(IAnsiConsole console, Arguments arguments)
        {
            var root = arguments.Positional("ROOT");
            var port = arguments.Many("--port") is [var text]
                ? int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) && value <= System.Net.IPEndPoint.MaxPort
                    ? value
                    : throw new UsageException("--port needs a port number from 0 to 65535, not '" + text + "'.")
                : arguments.Many("--port").Count > 1 ? throw new UsageException("--port may be given once.") : 0;
            Serving.RepositoryServer.Run(root, port, address => console.MarkupLineInterpolated($"Serving {Path.GetFullPath(root)} at [green]{address}[/] (Ctrl+C stops)"));
            return 0;
        }

        private static T WithProgress<T>(IAnsiConsole console, string title, Func<IProgress<ProgressStep>, T> work)
        {
            if (!console.Profile.Capabilities.Interactive)
            {
                return work(new SynchronousProgress(_ => { }));
            }

            return console.Progress().AutoClear(true).Start(context =>
            {
                var task = context.AddTask(title);
                return work(new SynchronousProgress(step =>
                {
                    task.Description = Markup.Escape(step.Description);
                    task.MaxValue = Math.Max(1, step.Total);
                    task.Value = step.Done;
                }));
            });
        }
    }
}
