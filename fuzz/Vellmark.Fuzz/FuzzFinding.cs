namespace Vellmark.Fuzz;

/// <summary>A failure of a reader that its contract does not allow, or a promise it broke.</summary>
internal sealed class FuzzFinding : Exception
{
    public FuzzFinding(string target, string problem, Exception? cause = null)
        : base(target + ": " + problem, cause)
    {
        Target = target;
        Problem = problem;
    }

    /// <summary>The target that found it.</summary>
    public string Target { get; }

    /// <summary>What went wrong, without the target's name.</summary>
    public string Problem { get; }

    /// <summary>
    /// A key that groups repeats of one fault: the failure's kind and the first frame of the
    /// project's code it was raised from (messages carry input text, so they are left out).
    /// </summary>
    public string Signature
    {
        get
        {
            if (InnerException is null)
            {
                var colon = Problem.IndexOf(':', StringComparison.Ordinal);
                return colon < 0 ? Problem : Problem[..colon];
            }

            var frame = InnerException.StackTrace?
                .Split('\n')
                .Select(line => line.Trim())
                .FirstOrDefault(line => !line.StartsWith("at System.", StringComparison.Ordinal))
                ?? "";
            var cut = frame.IndexOf(" in ", StringComparison.Ordinal);
            return InnerException.GetType().FullName + " " + (cut < 0 ? frame : frame[..cut]);
        }
    }
}
