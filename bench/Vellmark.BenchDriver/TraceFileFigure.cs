using System.Globalization;
using System.Text;
using Vellmark.Utility;

namespace Vellmark.BenchDriver;

/// <summary>
/// Lines per second into a trace file: the trace facility with only its file handler on, against an
/// auto-flushing writer that writes the same time-stamped lines.
/// </summary>
internal static class TraceFileFigure
{
    private const string TimeStampFormat = "MM/dd/yyyy HH:mm:ss.ffff ";

    public static Figure Measure(Paths paths, int runs, int lines)
    {
        var folder = Path.Combine(paths.WorkFolder, "trace");
        Directory.CreateDirectory(folder);
        var messages = Enumerable.Range(0, lines)
            .Select(i => string.Create(CultureInfo.InvariantCulture, $"Sample game frame {i}: score {i * 7}, lives 3, level {i % 12}"))
            .ToArray();

        VmkDebug.ConsoleTrace.SetEnabled(false);
        VmkDebug.SystemTrace.SetEnabled(false);
        var traceFile = Path.Combine(folder, "facility");
        VmkDebug.FileTrace.OutputFileName = traceFile;
        var plainFile = Path.Combine(folder, "plain.txt");
        StreamWriter? plain = null;
        var (ours, baseline) = BenchDriver.Measure.Alternating(
            1,
            runs,
            () =>
            {
                plain?.Dispose();
                plain = new StreamWriter(plainFile, false, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\r\n" };
            },
            () =>
            {
                foreach (var message in messages)
                {
                    VmkDebug.Trace(message);
                }
            },
            () =>
            {
                foreach (var message in messages)
                {
                    plain!.WriteLine(DateTime.Now.ToString(TimeStampFormat, CultureInfo.InvariantCulture) + message);
                }
            });
        plain?.Dispose();

        // The facility opens one file for the process and appends every run to it. It holds the
        // file locked while it writes: switching it off closes the file, so it can be counted.
        VmkDebug.FileTrace.SetEnabled(false);
        var written = File.ReadLines(traceFile + "0.txt").Count();
        if (written < lines * (runs + 1))
        {
            throw new InvalidOperationException($"The trace file holds {written} lines, fewer than the {lines * (runs + 1)} traced.");
        }

        return new Figure(
            "trace file: lines per second",
            "lines/s",
            lines / ours,
            lines / baseline,
            "ratio >= 0.8",
            baseline / ours >= 0.8,
            string.Create(CultureInfo.InvariantCulture, $"{lines} lines a run; baseline: StreamWriter with AutoFlush, same time-stamped lines"));
    }
}
