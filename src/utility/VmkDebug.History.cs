using System.Text;

namespace Vellmark.Utility;

public static partial class VmkDebug
{
    /// <summary>
    /// The newest recorded entries of currently enabled categories, at most
    /// <paramref name="countRequested"/>, oldest first. Takes no lock.
    /// </summary>
    public static List<HistoryEntry> GetRecentHistory(int countRequested)
    {
        var result = new List<HistoryEntry>();
        for (var i = _history.Count - 1; i >= 0 && result.Count < countRequested; i--)
        {
            if (_history[i].Category.IsEnabled)
            {
                result.Add(_history[i]);
            }
        }

        result.Reverse();
        return result;
    }

    /// <summary>
    /// The entries of <see cref="GetRecentHistory"/> as lines "[Level][Category]: message",
    /// each followed by <paramref name="eol"/>, the last one included.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="eol"/> is null.</exception>
    public static string GetRecentHistoryString(int countRequested, string eol)
    {
        ArgumentNullException.ThrowIfNull(eol);
        var text = new StringBuilder();
        foreach (var entry in GetRecentHistory(countRequested))
        {
            text.Append('[').Append(LevelName(entry._errorLevel)).Append("][")
                .Append(entry.Category.Name).Append("]: ")
                .Append(entry._message).Append(eol);
        }

        return text.ToString();
    }

    private static string LevelName(ErrorLevel level) => level switch
    {
        ErrorLevel.Log => "Log",
        ErrorLevel.Warning => "Warning",
        ErrorLevel.Error => "Error",
        _ => level.ToString(),
    };

    private static void AddHistoryEntry(HistoryEntry entry)
    {
        if (!entry.Category.IsEnabled)
        {
            return;
        }

        _history.Add(entry);
        if (_history.Count > _maxHistoryCount)
        {
            _history.RemoveRange(0, _history.Count - _maxHistoryCount);
        }
    }

    private static bool InHistory(string? msg)
    {
        if (msg is null)
        {
            return false;
        }

        foreach (var entry in _history)
        {
            if (string.Equals(entry._message, msg, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
