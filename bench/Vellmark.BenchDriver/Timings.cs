namespace Vellmark.BenchDriver;

/// <summary>The seconds of alternating rounds: the median and the least of ours and of the baseline.</summary>
internal readonly record struct Timings(double Ours, double Baseline, double OursMin, double BaselineMin)
{
    public void Deconstruct(out double ours, out double baseline)
    {
        ours = Ours;
        baseline = Baseline;
    }
}
