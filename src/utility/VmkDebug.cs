using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Vellmark.Utility;

/// <summary>
/// The process-wide trace facility: switchable categories, a global error level, pluggable
/// trace handlers, a relay of errors and warnings to <see cref="LogEvent"/>, and a bounded
/// history of recent messages.
/// </summary>
/// <remarks>
/// The trace entry points may be called from any thread; one re-entrant lock serialises them
/// from the category lookup through history, relay and handler output. Every other member takes
/// no lock and must not run while another thread traces.
/// </remarks>
public static partial class VmkDebug
{
    private const int _maxHistoryCount = 256;
    private const int _maxHistoryMessageLen = 512;

    // The number of ErrorLevel values. Level steps are computed in 64 bits so that large amounts
    // give the arithmetic remainder, not an overflowed one; the result always fits in 32 bits.
    private const long ErrorLevelCount = 3;

    private static readonly List<ITraceHandler> _traceHandlers;

    // Monitor-based, hence re-entrant: the file handler traces its own messages while the
    // trace that opened it still holds the lock, and any handler may trace.
    private static readonly object _lockObject;

    // Concurrent because the predefined categories register themselves lazily, possibly while
    // another thread is looking a category up under the trace lock.
    private static readonly ConcurrentDictionary<int, LogCategory> _logCategories;

    /// <summary>
    /// The id the next new category receives, equal to the number of registered categories.
    /// Maintained by <see cref="RegisterLogCategory"/>; callers only read it.
    /// </summary>
    public static int NumLogCategories;

    private static ErrorLevel _errorLevel;
    private static readonly List<HistoryEntry> _history;

    static VmkDebug()
    {
        _traceHandlers = [];
        _lockObject = new object();
        _logCategories = new ConcurrentDictionary<int, LogCategory>();
        NumLogCategories = 0;
        _errorLevel = ErrorLevel.Log;
        _history = new List<HistoryEntry>(_maxHistoryCount + 1);
        AddTraceHandlers();
    }

    /// <summary>The built-in trace-file handler (first in the handler list).</summary>
    public static FileTraceHandler FileTrace { get; private set; }

    /// <summary>The built-in standard-output handler.</summary>
    public static ConsoleTraceHandler ConsoleTrace { get; private set; }

    /// <summary>The built-in handler for <see cref="System.Diagnostics.Trace"/>.</summary>
    public static SystemTraceHandler SystemTrace { get; private set; }

    /// <summary>
    /// When set, plain traces are neither recorded nor output; warnings and errors still are.
    /// Read before the trace lock is taken.
    /// </summary>
    public static bool DisableNonErrorOutput { get; set; }

    /// <summary>
    /// The global error level: above <see cref="ErrorLevel.Log"/>, plain traces are recorded but
    /// not output. Any value is stored as given.
    /// </summary>
    public static ErrorLevel errorLevel
    {
        get => _errorLevel;
        set => _errorLevel = value;
    }

    /// <summary>Appends a handler unless that same object is already in the list. Handlers are never removed.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="handler"/> is null.</exception>
    public static void AddTraceHandler(ITraceHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_traceHandlers.Contains(handler))
        {
            _traceHandlers.Add(handler);
        }
    }

    /// <summary>Sets the level to (level + <paramref name="amt"/>) rem 3.</summary>
    public static void IncrementErrorLevel(int amt) =>
        _errorLevel = (ErrorLevel)(((long)_errorLevel + amt) % ErrorLevelCount);

    /// <summary>Sets the level to (level - <paramref name="amt"/> + 3) rem 3.</summary>
    public static void DecrementErrorLevel(int amt) =>
        _errorLevel = (ErrorLevel)(((long)_errorLevel - amt + ErrorLevelCount) % ErrorLevelCount);

    [MemberNotNull(nameof(FileTrace), nameof(ConsoleTrace), nameof(SystemTrace))]
    private static void AddTraceHandlers()
    {
        FileTrace = new FileTraceHandler();
        AddTraceHandler(FileTrace);
        ConsoleTrace = new ConsoleTraceHandler();
        AddTraceHandler(ConsoleTrace);
        SystemTrace = new SystemTraceHandler();
        AddTraceHandler(SystemTrace);
    }
}
