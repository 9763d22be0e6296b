using System.Diagnostics;
using System.Reflection;

namespace Vellmark.Bootstrap.Tests;

/// <summary>Starts the crash host (one start of the installer in its own process) on a data folder.</summary>
internal static class PendingInstallCrashHost
{
    /// <summary>Points the tests at another build of the host, such as the benchmark's Release build.</summary>
    public const string HostPathVariable = "VELLMARK_CRASH_HOST";

    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(2);

    public static string HostPath
    {
        get
        {
            var path = Environment.GetEnvironmentVariable(HostPathVariable);
            if (string.IsNullOrWhiteSpace(path))
            {
                path = typeof(PendingInstallCrashHost).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                    .Single(attribute => attribute.Key == "Vellmark.InstallCrashHost").Value!;
            }

            return File.Exists(path) ? path : throw new FileNotFoundException("The crash host is not built.", path);
        }
    }

    /// <summary>Runs one start to its end, or until it kills itself at <paramref name="stopAtStep"/>; <paramref name="options"/> follow the step.</summary>
    public static async Task<PendingInstallHostRun> RunAsync(string dataDirectory, string? stopAtStep = null, params string[] options)
    {
        using var timeout = new CancellationTokenSource(s_timeout);
        using var process = Start(dataDirectory, stopAtStep, options);
        var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
        var errors = process.StandardError.ReadToEndAsync(timeout.Token);
        await WaitForExitAsync(process, timeout.Token);
        return new PendingInstallHostRun(process.ExitCode, SplitLines(await output), await errors);
    }

    /// <summary>Runs one start and kills it <paramref name="delay"/> after it entered the installer.</summary>
    public static async Task<PendingInstallHostRun> RunAndKillAsync(string dataDirectory, TimeSpan delay)
    {
        using var timeout = new CancellationTokenSource(s_timeout);
        using var process = Start(dataDirectory, null, []);
        var errors = process.StandardError.ReadToEndAsync(timeout.Token);
        var first = await process.StandardOutput.ReadLineAsync(timeout.Token);
        if (first == "started")
        {
            // Spinning keeps the kill to the microsecond; a timer would round it to the scheduler's tick.
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < delay && !process.HasExited)
            {
                Thread.SpinWait(1000);
            }

            try
            {
                process.Kill();
            }
            catch (InvalidOperationException)
            {
                // It finished first.
            }
        }

        var rest = await process.StandardOutput.ReadToEndAsync(timeout.Token);
        await WaitForExitAsync(process, timeout.Token);
        return new PendingInstallHostRun(process.ExitCode, [.. first is null ? [] : new[] { first }, .. SplitLines(rest)], await errors);
    }

    /// <summary>
    /// How long an uninterrupted start spends from entering the installer, or from reaching
    /// <paramref name="fromStep"/>, to its exit.
    /// </summary>
    public static Task<TimeSpan> MeasureInstallAsync(string dataDirectory, string? fromStep = null) => MeasureAsync(dataDirectory, fromStep, quiet: true);

    /// <summary>
    /// How long a start runs from <paramref name="fromStep"/> (from its entry into the installer
    /// when null) to its end, with further host <paramref name="options"/>; a start that must not
    /// log (<paramref name="quiet"/>) fails the measure when it does.
    /// </summary>
    public static async Task<TimeSpan> MeasureAsync(string dataDirectory, string? fromStep, bool quiet, params string[] options)
    {
        using var timeout = new CancellationTokenSource(s_timeout);

        // A kill armed for an hour after the step never fires; the host says when it reached the step.
        using var process = fromStep is null ? Start(dataDirectory, null, options) : Start(dataDirectory, fromStep, ["--after", "3600000000", .. options]);
        var errors = process.StandardError.ReadToEndAsync(timeout.Token);
        var firstLines = new List<string>();
        var mark = fromStep is null ? "started" : "reached\t" + fromStep;
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            firstLines.Add(line);
            if (line == mark)
            {
                break;
            }
        }

        var clock = Stopwatch.StartNew();
        var rest = await process.StandardOutput.ReadToEndAsync(timeout.Token);
        await WaitForExitAsync(process, timeout.Token);
        var elapsed = clock.Elapsed;
        var run = new PendingInstallHostRun(process.ExitCode, [.. firstLines, .. SplitLines(rest)], await errors);
        Assert.True(run.Finished && (!quiet || !run.LogLines.Any()), run.ToString());
        return elapsed;
    }

    /// <summary>
    /// A data folder about to fall back: the confirmed 1.1 in force and 1.2 staged, then two starts
    /// that install and use 1.2 (keeping 1.1 as the last good set) and spend its tries, so the next
    /// start rejects 1.2 and switches back to 1.1.
    /// </summary>
    public static async Task<ReadyFixture> ReadyToFallBackAsync()
    {
        var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();
        var packaged = fixture.WritePackagedManifest();
        for (var start = 0; start < HotUpdateTrial.TriesPerInstall; start++)
        {
            var run = await RunAsync(fixture.DataDirectory, null, "--select", packaged);
            Assert.True(run.Finished && run.Selected == "1.2", run.ToString());
        }

        return new ReadyFixture(fixture, packaged);
    }

    /// <summary>A fixture and the packaged manifest its starts select against.</summary>
    public sealed record ReadyFixture(PendingInstallFixture Fixture, string Packaged) : IDisposable
    {
        public void Dispose() => Fixture.Dispose();
    }

    private static Process Start(string dataDirectory, string? stopAtStep, string[] options)
    {
        // The SDK names the muxer that runs the tests; it also runs the host.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(HostPath);
        start.ArgumentList.Add(dataDirectory);
        if (stopAtStep is not null)
        {
            start.ArgumentList.Add(stopAtStep);
        }

        foreach (var option in options)
        {
            start.ArgumentList.Add(option);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("The crash host did not start.");
    }

    private static async Task WaitForExitAsync(Process process, CancellationToken cancellation)
    {
        try
        {
            await process.WaitForExitAsync(cancellation);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            throw;
        }
    }

    private static string[] SplitLines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
