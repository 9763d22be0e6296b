using System.Runtime.ExceptionServices;

/// <summary>
/// Runs checks of many files across the cores and answers as a loop over them in order would: the
/// first check, in list order, that fails (answers false or raises) decides, whatever the order in
/// which the checks happen to finish. Checks past a known failure may be skipped. A check must be
/// safe on any thread and must not change anything the others read.
/// </summary>
internal static class OrderedParallelChecks
{
    // Hashing is bound by the cores and the page cache; past eight, more threads only contend.
    private const int MaxDegree = 8;

    /// <summary>The degree of parallelism of every check: the cores, at most eight.</summary>
    internal static int Degree => Math.Clamp(Environment.ProcessorCount, 1, MaxDegree);

    /// <summary>
    /// The index of the first of <paramref name="count"/> checks that answers false, or -1 when all
    /// pass. A check that raises before any earlier one fails has its failure raised here, as the
    /// loop in order would have met it.
    /// </summary>
    public static int FindFirstFailure(int count, Func<int, bool> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        if (count <= 1)
        {
            // Not worth a thread: one check runs where it is asked for.
            return count == 1 && !check(0) ? 0 : -1;
        }

        var passed = new bool[count];
        var faults = new Exception?[count];
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Degree }, (index, state) =>
        {
            // Break lets every lower index run, so the scan below meets each of them decided.
            if (state.LowestBreakIteration is { } lowest && lowest < index)
            {
                return;
            }

            try
            {
                passed[index] = check(index);
            }
            catch (Exception ex)
            {
                faults[index] = ex;
            }

            if (!passed[index])
            {
                state.Break();
            }
        });

        for (var index = 0; index < count; index++)
        {
            if (faults[index] is { } fault)
            {
                ExceptionDispatchInfo.Throw(fault);
            }

            if (!passed[index])
            {
                return index;
            }
        }

        return -1;
    }

    /// <summary>Runs every check; the failure of the first, in list order, that raises is raised here.</summary>
    public static void RunAll(int count, Action<int> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        FindFirstFailure(count, index =>
        {
            check(index);
            return true;
        });
    }
}
