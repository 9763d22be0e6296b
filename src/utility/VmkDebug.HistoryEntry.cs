namespace Vellmark.Utility;

public static partial class VmkDebug
{
    /// <summary>One recorded message of the history window.</summary>
    public class HistoryEntry
    {
        // The fields keep the names that the game code reads them by.
#pragma warning disable IDE1006

        /// <summary>The message as recorded, possibly truncated; null when none was given.</summary>
        public readonly string? _message;

        /// <summary>The path the message took.</summary>
        public readonly ErrorLevel _errorLevel;
#pragma warning restore IDE1006

        /// <summary>
        /// Records a message; one longer than 512 UTF-16 code units is cut to its first 509
        /// followed by "...".
        /// </summary>
        public HistoryEntry(LogCategory category, string? message, ErrorLevel errorLevel)
        {
            Category = category;
            _errorLevel = errorLevel;
            _message = message is { Length: > _maxHistoryMessageLen }
                ? string.Concat(message.AsSpan(0, _maxHistoryMessageLen - 3), "...")
                : message;
        }

        /// <summary>The category object the message was traced in.</summary>
        public LogCategory Category { get; }
    }
}
