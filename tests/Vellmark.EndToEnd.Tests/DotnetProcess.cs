using System.Diagnostics;

namespace Vellmark.EndToEnd.Tests;

/// <summary>Runs a .NET program as a child process, with a time limit, and collects what it printed.</summary>
internal static class DotnetProcess
{
    private static readonly TimeSpan s_timeLimit = TimeSpan.FromMinutes(2);

    /// <summary>The finished run: exit code and both outputs.</summary>
    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
    }

    /// <summary>Runs <c>dotnet <paramref name="assembly"/> <paramref name="arguments"/></c> and waits for it to end.</summary>
    public static Result Run(string assembly, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null) =>
        Run(assembly, arguments, killWhen: null, environment);

    /// <summary>
    /// Runs <c>dotnet <paramref name="assembly"/> <paramref name="arguments"/></c> and kills it with
    /// SIGKILL as soon as <paramref name="killWhen"/> holds (asked every 20 ms), or lets it end.
    /// </summary>
    public static Result Run(string assembly, IEnumerable<string> arguments, Func<bool>? killWhen, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(assembly);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // The options name every folder; nothing may come from the environment of the test run.
        start.Environment.Remove("VELLMARK_DATA_DIR");
        start.Environment.Remove("VELLMARK_ASSETS_DIR");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow + s_timeLimit;
        while (killWhen is not null && !process.WaitForExit(20) && DateTime.UtcNow < deadline)
        {
            if (killWhen())
            {
                // Process.Kill sends SIGKILL on Unix: no handler of the program runs.
                process.Kill();
                break;
            }
        }

        if (!process.WaitForExit(deadline - DateTime.UtcNow is { Ticks: > 0 } left ? left : TimeSpan.Zero))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"{Path.GetFileName(assembly)} {string.Join(' ', arguments)} did not end within {s_timeLimit.TotalSeconds} seconds.");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
    }
}
