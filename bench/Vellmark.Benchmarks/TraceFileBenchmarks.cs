using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vellmark.Utility;

namespace Vellmark.Benchmarks;

/// <summary>
/// One trace line through the trace facility with only its file handler on (console and system
/// trace handlers off), against a plain auto-flushing writer that writes the same time-stamped line.
/// </summary>
public class TraceFileBenchmarks
{
    private const string Line = "Sample game running resource version 1.0.0 at frame 1234, score 5678";
    private const string TimeStampFormat = "MM/dd/yyyy HH:mm:ss.ffff ";

    private static readonly string s_tracePath = Path.Combine(BenchFiles.Root, "trace-benchmark");
    private static bool s_traceFileNamed;

    private StreamWriter? _plain;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(BenchFiles.Root);
        VmkDebug.ConsoleTrace.SetEnabled(false);
        VmkDebug.SystemTrace.SetEnabled(false);

        // The file handler opens its file at the first line, once per process; naming it again
        // would end file output, so each later case of this class keeps the file already open.
        if (!s_traceFileNamed)
        {
            VmkDebug.FileTrace.OutputFileName = s_tracePath;
            s_traceFileNamed = true;
        }

        var traceFile = new FileInfo(s_tracePath + "0.txt");
        VmkDebug.Trace(Line);
        var before = traceFile.Exists ? traceFile.Length : 0;
        VmkDebug.Trace(Line);
        traceFile.Refresh();
        if (!traceFile.Exists || traceFile.Length <= before)
        {
            throw new InvalidOperationException("Trace lines do not reach the trace file " + traceFile.FullName + ".");
        }

        _plain = new StreamWriter(Path.Combine(BenchFiles.Root, "plain-writer.txt"), false, new UTF8Encoding(false))
        {
            AutoFlush = true,
            NewLine = "\r\n",
        };
    }

    [GlobalCleanup]
    public void Cleanup() => _plain?.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainAutoFlushWriter() =>
        _plain!.WriteLine(DateTime.Now.ToString(TimeStampFormat, CultureInfo.InvariantCulture) + Line);

    [Benchmark]
    public void TraceThroughFileHandler() => VmkDebug.Trace(Line);
}
