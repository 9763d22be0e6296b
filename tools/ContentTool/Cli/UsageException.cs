namespace Vellmark.ContentTool.Cli;

/// <summary>The command line is not one the tool understands.</summary>
internal sealed class UsageException(string message) : Exception(message);
