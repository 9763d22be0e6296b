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

    /// <summary>The line for a user error (bad input or environment), without the "error: " prefix.</summary>
    public static string ForUserError(Exception ex)
    {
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

    [GeneratedRegex(@"^Failed to convert '(.*)' to U?Int(16|32|64)\.$")]
    private static partial Regex NotANumber();
}
