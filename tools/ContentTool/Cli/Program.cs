/*
 * Whatever CommandLine.Run returns becomes the process exit code.
 */
using Vellmark.ContentTool.Cli;

return CommandLine.Run(args, ToolConsole.Create(), Console.Error);
