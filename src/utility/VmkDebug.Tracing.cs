using System.Globalization;

namespace Vellmark.Utility;

public static partial class VmkDebug
{
    /// <summary>Traces <paramref name="line"/> in <see cref="Category.General"/>.</summary>
    public static void Trace(string line) => TraceInternal(Category.General, line);

    /// <summary>Traces the formatted text in <see cref="Category.General"/>.</summary>
    /// <exception cref="FormatException"><paramref name="format"/> is malformed; nothing is recorded.</exception>
    public static void Trace(string format, params object?[] args) =>
        TraceInternal(Category.General, Format(format, args));

    /// <summary>Traces the formatted text in <paramref name="category"/>.</summary>
    /// <exception cref="FormatException"><paramref name="format"/> is malformed; nothing is recorded.</exception>
    public static void Trace(int category, string format, params object?[] args) =>
        TraceInternal(category, Format(format, args));

    /// <summary>Traces <paramref name="message"/> in <paramref name="category"/>.</summary>
    public static void Trace(int category, string message) => TraceInternal(category, message);

    /// <summary>Reports <paramref name="line"/> as an error in <see cref="Category.General"/>.</summary>
    public static void Error(string line) => TraceErrorInternal(Category.General, line);

    /// <summary>Reports the formatted text as an error in <see cref="Category.General"/>.</summary>
    /// <exception cref="FormatException"><paramref name="format"/> is malformed; nothing is recorded.</exception>
    public static void Error(string format, params object?[] args) =>
        TraceErrorInternal(Category.General, Format(format, args));

    /// <summary>Reports <paramref name="message"/> as an error in <paramref name="category"/>.</summary>
    public static void Error(int category, string message) => TraceErrorInternal(category, message);

    /// <summary>Reports <paramref name="line"/> as a warning in <see cref="Category.General"/>.</summary>
    public static void Warning(string line) => TraceWarningInternal(Category.General, line);

    /// <summary>Reports the formatted text as a warning in <see cref="Category.General"/>.</summary>
    /// <exception cref="FormatException"><paramref name="format"/> is malformed; nothing is recorded.</exception>
    public static void Warning(string format, params object?[] args) =>
        TraceWarningInternal(Category.General, Format(format, args));

    /// <summary>Reports <paramref name="message"/> as a warning in <paramref name="category"/>.</summary>
    public static void Warning(int category, string message) => TraceWarningInternal(category, message);

    /// <summary>Reports <paramref name="message"/> as an error in <see cref="Category.General"/>.</summary>
    public static void LogError(string message) => TraceErrorInternal(Category.General, message);

    /// <summary>
    /// Traces <paramref name="message"/> in <see cref="Category.General"/> unless the history
    /// already holds it. The check and the trace are not atomic.
    /// </summary>
    public static void TraceOne(string message)
    {
        if (!InHistory(message))
        {
            TraceInternal(Category.General, message);
        }
    }

    // Invariant, so that a trace reads the same on every device whatever its language.
    private static string Format(string format, object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);

    private static void TraceInternal(int id, string? message)
    {
        if (DisableNonErrorOutput)
        {
            return;
        }

        lock (_lockObject)
        {
            var category = FindCategoryOrDefault(id);
            AddHistoryEntry(new HistoryEntry(category, message, ErrorLevel.Log));
            if (_errorLevel <= ErrorLevel.Log && category.IsEnabled)
            {
                _Trace(message ?? string.Empty, false);
            }
        }
    }

    private static void TraceErrorInternal(int id, string? message)
    {
        lock (_lockObject)
        {
            var category = FindCategoryOrDefault(id);
            AddHistoryEntry(new HistoryEntry(category, message, ErrorLevel.Error));
            LogEvent.Error(message);
            _Trace("[error] " + message, true);
        }
    }

    private static void TraceWarningInternal(int id, string? message)
    {
        lock (_lockObject)
        {
            var category = FindCategoryOrDefault(id);
            AddHistoryEntry(new HistoryEntry(category, message, ErrorLevel.Warning));
            LogEvent.Warning(message);
            _Trace("[warning] " + message, true);
        }
    }

    private static void _Trace(string line, bool isError)
    {
        foreach (var handler in _traceHandlers)
        {
            if (handler.IsEnabled())
            {
                handler.Trace(line, isError);
            }
        }
    }
}
