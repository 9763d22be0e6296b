using System.Text.RegularExpressions;

namespace Vellmark.ContentTool.Cli;

/// <summary>
/// The one line a failure of the content tool prints: what it concerns (a path, an option, a
/// version), why it failed, and what to do next. The library's messages say the first two; the
/// next step for those that stop there is added here, where the command line is known.
/// </summary>
internal static partial class ErrorLine
{
    // Words of messages that name the thing and the reason, with the step that mends them.
    private static readonly (string Words, string NextStep)[] s_nextSteps =
    [
        ("Content set not found: ", "give the folder that build --out wrote, or its app.zip."),
        ("Content description not found: ", "PROJECT_DIR must be a content project, the folder that holds content.json."),
        ("Prebuilt assembly not found: ", "check the --assembly path, or build the project first."),
        ("Key file not found: ", "--keys must name the folder that keygen --out wrote."),
        ("Root file already exists, not replaced: ", "keys are never replaced: give keygen --out a new folder, or rotate-key to change keys."),
        ("Key file already exists, not replaced: ", "keys are never replaced: give keygen --out a new folder, or rotate-key to change keys."),
        ("Repository folder not found: ", "give the ROOT that publish --to wrote."),
        ("Invalid content version", "give --version as decimal numbers joined by dots, such as 1.0.1."),
        ("is not newer than the content set in force", "build the new set with a higher --version."),
    ];

    // Words of messages that do not name the option whose value they concern, with that option
    // and the step that mends them.
    private static readonly (string Words, string Option, string NextStep)[] s_optionSteps =
    [
        ("The repository has no metadata", "--repository", "give the ROOT that publish --to wrote."),
        ("The root metadata file", "--trusted-root", "give the root.json that keygen wrote, the one the client ships."),
    ];

    /// <summary>The line for a user error (bad input or environment) of <paramref name="args"/>, without the "error: " prefix.</summary>
    public static string ForUserError(Exception ex, string[] args)
    {
        if (PathOf(ex) is { } path && OptionNaming(path, args) is var (named, value) && !ex.Message.Contains(named, StringComparison.Ordinal))
        {
            return File.Exists(value) && ex is DirectoryNotFoundException
                ? $"{named} {value} is a file, not a folder; give a folder."
                : $"{named} {value}: {OneLine(ex.Message).TrimEnd('.')}; check the path.";
        }

        foreach (var (words, option, nextStep) in s_optionSteps)
        {
            if (ex.Message.Contains(words, StringComparison.Ordinal) && Array.IndexOf(args, option) is var i and >= 0 && i + 1 < args.Length)
            {
                return $"{option} {args[i + 1]}: {OneLine(ex.Message).TrimEnd('.')}; {nextStep}";
            }
        }

        var message = ex switch
        {
            // The client's messages name a missing file without its path ("Packaged hot-update
            // manifest could not be loaded."); on the command line the path is what the user needs.
            FileNotFoundException { FileName: { } file } when !ex.Message.Contains(file, StringComparison.Ordinal) => $"{ex.Message} ({file})",
            ArgumentException { ParamName: { } name } => ex.Message.Replace($" (Parameter '{name}')", "", StringComparison.Ordinal),
            _ => ex.Message,
        };
        message = OneLine(message);
        foreach (var (words, nextStep) in s_nextSteps)
        {
            if (message.Contains(words, StringComparison.Ordinal) && !message.Contains(nextStep, StringComparison.Ordinal))
            {
                return message.TrimEnd('.') + "; " + nextStep;
            }
        }

        return message;
    }

    /// <summary>The line for a command line that was not understood, with where its help is.</summary>
    public static string ForUsageError(string message, string[] args)
    {
        message = OneLine(message);
        if (NotANumber().Match(message) is { Success: true } number)
        {
            message = $"'{number.Groups[1].Value}' is not a whole number.";
        }

        // An unknown command has no help page of its own: point at the overview.
        var command = args.Length > 0 && !args[0].StartsWith('-') && !message.StartsWith("Unknown command", StringComparison.Ordinal) ? args[0] + " " : "";
        return $"{message} Run '{CommandLine.ApplicationName} {command}--help' for the options.";
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();

    // The path a file-system failure of the runtime names ("Could not find file '/x'."); null for
    // the tool's own messages, which name their paths and options themselves.
    private static string? PathOf(Exception ex) => ex switch
    {
        FileNotFoundException { FileName: { } file } when ex.Message.StartsWith("Could not find", StringComparison.Ordinal) => file,
        IOException or UnauthorizedAccessException when QuotedPath().Match(ex.Message) is { Success: true } quoted
            && (ex.Message.StartsWith("Could not find", StringComparison.Ordinal) || ex.Message.StartsWith("Access to the path", StringComparison.Ordinal)) => quoted.Groups[1].Value,
        _ => null,
    };

    // The option whose value is the path or a folder above it.
    private static (string Option, string Value)? OptionNaming(string path, string[] args)
    {
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal) && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                var full = Path.GetFullPath(args[i + 1]);
                if (path == full || path.StartsWith(full.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    return (args[i], args[i + 1]);
                }
            }
        }

        return null;
    }

    [GeneratedRegex("'([^']+)'")]
    private static partial Regex QuotedPath();

    [GeneratedRegex(@"^Failed to convert '(.*)' to U?Int(16|32|64)\.$")]
    private static partial Regex NotANumber();
}
