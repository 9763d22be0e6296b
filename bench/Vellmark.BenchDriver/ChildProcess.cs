using System.Diagnostics;
using System.Globalization;

namespace Vellmark.BenchDriver;

/// <summary>Starting a program and waiting for it, with its output kept for a failure message.</summary>
internal static class ChildProcess
{
    /// <summary>Runs <paramref name="program"/> with <paramref name="arguments"/> (passed one by one, never through a shell) and returns its wall time in seconds.</summary>
    /// <exception cref="InvalidOperationException">The program ended with another exit code than <paramref name="expectedExitCode"/>, or ran longer than <paramref name="timeout"/> (two minutes by default; it is then killed).</exception>
    public static double Run(string program, IEnumerable<string> arguments, int expectedExitCode = 0, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromMinutes(2);
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        var began = Stopwatch.GetTimestamp();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Cannot start " + program + ".");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException(program + " " + string.Join(' ', start.ArgumentList) + " did not end within " + limit + "; it was killed.");
        }

        var elapsed = Stopwatch.GetElapsedTime(began).TotalSeconds;
        if (process.ExitCode != expectedExitCode)
        {
            throw new InvalidOperationException(string.Format(
                CultureInfo.InvariantCulture,
                "{0} {1} ended with exit code {2}, expected {3}.\n{4}\n{5}",
                program,
                string.Join(' ', start.ArgumentList),
                process.ExitCode,
                expectedExitCode,
                output.GetAwaiter().GetResult().Trim(),
                errors.GetAwaiter().GetResult().Trim()));
        }

        return elapsed;
    }
}
