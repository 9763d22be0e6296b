using CsCheck;

namespace Vellmark.Fuzz.Tests;

/// <summary>
/// Runs a target on a fixed list of generated inputs (input i comes from seed i, so every run
/// sees the same inputs in any thread order). A failing input is handed to CsCheck, which replays
/// it and shrinks it towards the smallest input that still fails.
/// </summary>
internal static class FuzzSmoke
{
    private const ulong BaseSeed = 0x5EED_F022;

    public static void Run(FuzzTarget target, int executions)
    {
        var gen = FuzzInputs.For(target);
        var failing = new List<(int Index, byte[] Input, FuzzFinding Finding)>();
        var options = new ParallelOptions { MaxDegreeOfParallelism = target.SingleThreaded ? 1 : Environment.ProcessorCount };
        Parallel.For(0, executions, options, (index, state) =>
        {
            var input = gen.Generate(Seed(index), null, out _);
            try
            {
                target.Check(input);
            }
            catch (FuzzFinding finding)
            {
                lock (failing)
                {
                    failing.Add((index, input, finding));
                }

                state.Stop();
            }
        });

        if (failing.Count == 0)
        {
            return;
        }

        var (first, example, problem) = failing.MinBy(f => f.Index);
        gen.Sample(target.Check, seed: Seed(first).ToString(), time: 10, threads: 1, print: FuzzInputs.Describe);

        // CsCheck did not reproduce it: report the input as found.
        throw new InvalidOperationException("Finding on generated input " + first + ": " + FuzzInputs.Describe(example), problem);
    }

    private static PCG Seed(int index) => new(1, BaseSeed + (ulong)index);
}
