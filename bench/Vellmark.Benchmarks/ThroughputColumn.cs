/*
 * Supplies a BenchmarkDotNet summary column worked out from each case's mean time. GetValue turns
 * that mean into seconds and asks BytesPerCall what the benchmark method declares; a byte count
 * gives megabytes per second, and null gives calls per second. No state is kept between cases.
 */
using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Vellmark.Benchmarks;

/// <summary>
/// Calls per second for every benchmark and, where the method names its bytes per call with
/// <see cref="BytesPerOperationAttribute"/>, megabytes (10^6 bytes) per second.
/// </summary>
public sealed class ThroughputColumn : IColumn
{
    public string Id => nameof(ThroughputColumn);

    public string ColumnName => "Throughput";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Statistics;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Calls per second, or MB/s (10^6 bytes) where a call's bytes are known";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        GetValue(summary, benchmarkCase, SummaryStyle.Default);

    /// <summary>
    /// The style is ignored, so both overloads print the same text, with the unit inside the cell.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var meanNanoseconds = summary[benchmarkCase]?.ResultStatistics?.Mean;
        // Matches a missing mean as well as zero, which keeps the divisions below from running on
        // either.
        if (meanNanoseconds is not > 0)
        {
            return "-";
        }

        var seconds = meanNanoseconds.Value / 1e9;
        var bytes = BytesPerCall(benchmarkCase);
        // With a mean of 500,000,000 ns, 268,435,456 bytes print as "537 MB/s", and a method
        // without a byte count prints "2 /s".
        return bytes is { } perCall
            ? (perCall / seconds / 1e6).ToString("N0", CultureInfo.InvariantCulture) + " MB/s"
            : (1 / seconds).ToString("N0", CultureInfo.InvariantCulture) + " /s";
    }

    public override string ToString() => ColumnName;

    private static double? BytesPerCall(BenchmarkCase benchmarkCase)
    {
        var declared = benchmarkCase.Descriptor.WorkloadMethod.GetCustomAttribute<BytesPerOperationAttribute>();
        if (declared is null)
        {
            return null;
        }

        if (declared.Multiplier is not { } parameter)
        {
            return declared.Bytes;
        }

        var value = benchmarkCase.Parameters[parameter];
        // A count of 64 with a parameter value of 65,536 gives 4,194,304 bytes per call.
        return declared.Bytes * Convert.ToDouble(value, CultureInfo.InvariantCulture);
    }
}
