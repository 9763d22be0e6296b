using Spectre.Console;
using Vellmark.ContentTool.Cli;

return CommandLine.Run(args, AnsiConsole.Console, Console.Error);
