using Spectre.Console;
using Spectre.Console.Cli;
using Vellmark.ContentTool.Cli.Commands;

namespace Vellmark.ContentTool.Cli;

/// <summary>
/// The content tool's command line. Each command is one class in <c>Commands/</c> (its options
/// and their help texts in a nested <c>Settings</c>, its work in the library) and one line in
/// <see cref="AddCommands"/>. Exit codes: 0 done, 1 the work failed (a user error as one line,
/// an unexpected failure in full), 2 the command line was not understood.
/// </summary>
public static class CommandLine
{
    /// <summary>Exit code of a failure.</summary>
    public const int Failed = 1;

    /// <summary>Exit code of a command line that was not understood.</summary>
    public const int UsageError = 2;

    /// <summary>The program's name in usage lines: the command the installed .NET tool runs as.</summary>
    public const string ApplicationName = "vellmark-content";

    /// <summary>Runs one command and returns its exit code.</summary>
    /// <param name="args">The command line.</param>
    /// <param name="console">Where results, tables, help and progress go.</param>
    /// <param name="errors">Where failures go, each a line of its own, never wrapped.</param>
    public static int Run(string[] args, IAnsiConsole console, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(console);
        ArgumentNullException.ThrowIfNull(errors);
        var app = new CommandApp();
        app.Configure(config =>
        {
            config.SetApplicationName(ApplicationName);
            config.ConfigureConsole(console);
            config.PropagateExceptions();
            config.Settings.StrictParsing = true;
            AddCommands(config);
        });

        try
        {
            if (args.Length == 0)
            {
                // Nothing asked: the overview, but as a usage error, so a script that forgot its
                // command does not pass.
                app.Run(["--help"]);
                return UsageError;
            }

            return app.Run(args is ["help", .. var rest] ? [.. rest, "--help"] : args);
        }
        catch (CommandAppException ex)
        {
            errors.WriteLine("error: " + ErrorLine.ForUsageError(ex.Message, args));
            return UsageError;
        }
        catch (Exception ex) when (IsUserError(ex))
        {
            errors.WriteLine("error: " + ErrorLine.ForUserError(ex, args));
            return Failed;
        }
        catch (Exception ex)
        {
            errors.WriteLine("unexpected failure: " + ex);
            return Failed;
        }
    }

    // One line per command: its name, the class that runs it, examples for its help page.
    private static void AddCommands(IConfigurator config)
    {
        config.AddCommand<BuildCommand>("build")
            .WithExample("build", "samples/SampleGame", "--version", "1.0.1", "--out", "/tmp/v101");
        config.AddCommand<StageCommand>("stage")
            .WithExample("stage", "--assets-dir", "src/Launcher/bin/Debug/net10.0/PackagedAssets", "--from", "/tmp/v101");
        config.AddCommand<VerifyCommand>("verify")
            .WithExample("verify", "/tmp/v101");
        config.AddCommand<InspectCommand>("inspect")
            .WithExample("inspect", "/tmp/v101", "--json");
        config.AddCommand<KeygenCommand>("keygen")
            .WithExample("keygen", "--out", "~/vellmark-release-keys");
        config.AddCommand<PublishCommand>("publish")
            .WithExample("publish", "/tmp/v101", "--keys", "samples/keys/TEST-ONLY-release-keys", "--to", "/tmp/repository");
        config.AddCommand<RotateKeyCommand>("rotate-key")
            .WithExample("rotate-key", "--keys", "~/vellmark-release-keys", "--to", "/tmp/repository", "--role", "targets");
        config.AddCommand<SignRootCommand>("sign-root")
            .WithExample("sign-root", "--to", "/tmp/repository", "--key", "/media/offline/root/0123456789abcdef.pem");
        config.AddCommand<TimestampCommand>("timestamp")
            .WithExample("timestamp", "/srv/vellmark/repository", "--keys", "/srv/vellmark/timestamp-key");
        config.AddCommand<StageReleaseCommand>("stage-release")
            .WithExample("stage-release", "--repository", "/tmp/repository", "--trusted-root", "samples/keys/TEST-ONLY-release-keys/root.json", "--assets-dir", "src/Launcher/bin/Debug/net10.0/PackagedAssets");
        config.AddCommand<ServeCommand>("serve")
            .WithExample("serve", "/tmp/repo", "--port", "8080");
    }

    // Failures that describe bad input or a bad environment; anything else is a fault of the tool.
    private static bool IsUserError(Exception ex) => ex is InvalidDataException or FileNotFoundException
        or DirectoryNotFoundException or ArgumentException or NotSupportedException or FormatException
        or UnauthorizedAccessException or IOException or InvalidOperationException
        or Vellmark.Releases.Client.ReleaseException;
}
