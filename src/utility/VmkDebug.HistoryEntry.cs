namespace Vellmark.Utility;

public static partial class VmkDebug
{
    /// <summary>One recorded message of the history window.</summary>
    public class HistoryEntry
    {
        /// <summary>The category object the message was traced in.</summary>
        public readonly LogCategory Category;

        // The underscored names are the ones the game code reads the entry by.
        /// <summary>The message as recorded, possibly truncated; null when none was given.</summary>
        public readonly string? _message;

        /// <summary>The path the message took.</summary>
        public readonly ErrorLevel _errorLevel;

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
    }
}
