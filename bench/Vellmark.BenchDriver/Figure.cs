namespace Vellmark.BenchDriver;

/// <summary>One measured figure: ours against its baseline, with the target it is held to.</summary>
/// <param name="Name">What was measured.</param>
/// <param name="Unit">Unit of <paramref name="Ours"/> and <paramref name="Baseline"/>.</param>
/// <param name="Ours">The start-up layer's figure (a median).</param>
/// <param name="Baseline">The baseline's figure (a median).</param>
/// <param name="Target">The target in words, such as "ratio <= 1.25".</param>
/// <param name="Met">Whether the target was met; null where no target is set.</param>
/// <param name="Notes">How it was measured, in one line.</param>
/// <param name="OursMin">The least of ours over the rounds, where rounds were timed.</param>
/// <param name="BaselineMin">The least of the baseline over the rounds.</param>
public sealed record Figure(string Name, string Unit, double Ours, double Baseline, string Target, bool? Met, string Notes, double? OursMin = null, double? BaselineMin = null)
{
    /// <summary>Ours divided by the baseline.</summary>
    public double Ratio => Baseline == 0 ? double.NaN : Ours / Baseline;
}
