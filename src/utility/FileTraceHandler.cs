using System.Globalization;

namespace Vellmark.Utility;

/// <summary>
/// Writes every line it receives, time-stamped, to a text file that the first line opens.
/// </summary>
/// <remarks>
/// Only one file is ever opened: once an open has been tried, switching the handler off or
/// setting <see cref="OutputFileName"/> ends file output for the rest of the process.
/// <see cref="Trace"/> runs under the trace facility's lock; the setters take this handler's
/// own lock and may run on any thread, taking effect from the next line on.
/// </remarks>
public partial class FileTraceHandler : VmkDebug.ITraceHandler
{
    private const string TimeStampFormat = "MM/dd/yyyy HH:mm:ss.ffff ";

    private string? _outputFileName;
    private volatile FileTraceWriter? _outputFile;
    private readonly object _lockObject = new();
    private bool _enabled = true;

    /// <summary>
    /// The file to write, without or with a ".txt" ending; the attempt number and ".txt" are
    /// appended. Set it before the first line: setting it later ends file output.
    /// </summary>
    public string? OutputFileName
    {
        get => _outputFileName;
        set
        {
            lock (_lockObject)
            {
                _outputFileName = value;
                DropWriter();
            }
        }
    }

    private bool FileOpenAttempted { get; set; }

    // Whether a writer is held; a writer without a file counts, for the short span of an open.
    private bool IsFileOpened => _outputFile is not null;

    /// <inheritdoc />
    public bool IsEnabled() => _enabled;

    /// <inheritdoc />
    public void SetEnabled(bool enabled)
    {
        lock (_lockObject)
        {
            _enabled = enabled;
            if (!enabled)
            {
                DropWriter();
            }
        }
    }

    /// <inheritdoc />
    public void Trace(string message, bool isError)
    {
        if (!FileOpenAttempted)
        {
            OpenOutputFile();
        }

        // Read once: a concurrent drop takes effect from the next line on.
        var writer = _outputFile;
        writer?.WriteLine(DateTime.Now.ToString(TimeStampFormat, CultureInfo.InvariantCulture) + message);
    }

    private void OpenOutputFile()
    {
        // First, so that a failed open is never retried and the lines the open itself traces
        // do not start another one.
        FileOpenAttempted = true;
        var writer = new FileTraceWriter();
        _outputFile = writer;
        if (writer.OpenFile(_outputFileName))
        {
            VmkDebug.Trace(writer.GetFileDescription());
        }
        else
        {
            _outputFile = null;
        }
    }

    private void DropWriter()
    {
        var writer = _outputFile;
        _outputFile = null;
        writer?.Close();
    }
}
