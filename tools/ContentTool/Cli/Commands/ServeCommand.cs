/*
 * Checks the port while the command line is parsed, then gives the folder and port to
 * RepositoryServer.Run, which reports its address through a callback. Execute returns zero only
 * after Run has returned.
 */
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Vellmark.ContentTool.Serving;

namespace Vellmark.ContentTool.Cli.Commands;

/// <summary><c>serve ROOT [--port N]</c>: a published repository over HTTP on the loopback address, for development.</summary>
[Description("Serves a published repository (static files, with byte ranges and ETags) on 127.0.0.1 until Ctrl+C, for trying the update client. In production any HTTP server or CDN serves it.")]
internal sealed class ServeCommand(IAnsiConsole console) : Command<ServeCommand.Settings>
{
    /// <summary>The arguments of <c>serve</c>.</summary>
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<ROOT>")]
        [Description("The repository folder that publish wrote (it holds <platform>/metadata and <platform>/targets).")]
        public string Root { get; init; } = "";

        [CommandOption("--port <N>")]
        [Description("The port; 0 (the default) picks a free one.")]
        public int Port { get; init; }

        /// <summary>
        /// The framework calls Validate before Execute, so Run never sees a port outside the range:
        /// 0 and 65535 pass, while -1 and 70000 end the command with this message.
        /// </summary>
        public override ValidationResult Validate() =>
            Port is < 0 or > 65535 ? ValidationResult.Error($"--port needs a port number from 0 to 65535, not {Port}.") : ValidationResult.Success();
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        // The address comes from the server and isn't built from settings.Port, because with port
        // 0 the real number is known only once one has been picked.
        RepositoryServer.Run(settings.Root, settings.Port, address =>
            console.MarkupLineInterpolated($"Serving {Path.GetFullPath(settings.Root)} at [green]{address}[/] (Ctrl+C stops)"));
        return 0;
    }
}
