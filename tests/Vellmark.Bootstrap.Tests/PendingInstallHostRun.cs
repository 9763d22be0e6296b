namespace Vellmark.Bootstrap.Tests;

/// <summary>What one run of the crash host printed and how it ended.</summary>
/// <param name="ExitCode">The process's exit code; 137 when it was killed with SIGKILL.</param>
/// <param name="Lines">Its standard output, line by line.</param>
/// <param name="Errors">Its standard error.</param>
internal sealed record PendingInstallHostRun(int ExitCode, IReadOnlyList<string> Lines, string Errors)
{
    public const int KilledExitCode = 128 + 9;

    public bool Finished => ExitCode == 0 && Lines.Contains("finished");

    /// <summary>The version that a start run with --select chose; null when it did not get that far.</summary>
    public string? Selected => Lines.FirstOrDefault(line => line.StartsWith("selected\t", StringComparison.Ordinal))?["selected\t".Length..];

    public IEnumerable<string> LogLines => Lines.Where(line => line.StartsWith("warning\t", StringComparison.Ordinal) || line.StartsWith("error\t", StringComparison.Ordinal));

    public override string ToString() => $"exit {ExitCode}; output: {string.Join(" | ", Lines)}; errors: {Errors}";
}
