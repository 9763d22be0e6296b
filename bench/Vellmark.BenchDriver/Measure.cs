using System.Diagnostics;

namespace Vellmark.BenchDriver;

/// <summary>Repeating two pieces of work and taking the median of their times.</summary>
internal static class Measure
{
    /// <summary>
    /// Times two pieces of work in alternation (ours, then the baseline, in every round, each after
    /// an untimed <paramref name="prepare"/>) so that a machine that grows busier or quieter
    /// meanwhile weighs on both alike. The first <paramref name="warmups"/> rounds are not counted.
    /// </summary>
    /// <returns>The median and the least seconds of each.</returns>
    public static Timings Alternating(int warmups, int runs, Action prepare, Action ours, Action baseline)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(runs);
        var ourTimes = new List<double>(runs);
        var baseTimes = new List<double>(runs);
        for (var i = 0; i < warmups + runs; i++)
        {
            var ourTime = Time(prepare, ours);
            var baseTime = Time(prepare, baseline);
            if (i >= warmups)
            {
                ourTimes.Add(ourTime);
                baseTimes.Add(baseTime);
            }
        }

        return new Timings(Median(ourTimes), Median(baseTimes), ourTimes.Min(), baseTimes.Min());
    }

    /// <summary>The median of <paramref name="values"/>.</summary>
    public static double Median(IReadOnlyCollection<double> values)
    {
        ArgumentOutOfRangeException.ThrowIfZero(values.Count);
        var sorted = values.Order().ToArray();
        var middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    private static double Time(Action prepare, Action work)
    {
        prepare();
        var started = Stopwatch.GetTimestamp();
        work();
        return Stopwatch.GetElapsedTime(started).TotalSeconds;
    }
}
