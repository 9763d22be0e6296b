/*
 * Runs a helper program through the dotnet command, hands it one path and collects its exit code
 * and both output streams. The helper's location comes from metadata built into the test assembly,
 * and one timeout covers the reads and the wait.
 */
using System.Diagnostics;
using System.Reflection;

namespace Vellmark.Utility.Tests.Support;

/// <summary>Reads a file with <see cref="File.ReadAllText(string)"/> in another .NET process.</summary>
public static class FileReadHost
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(1);

    /// <summary>The exit code (0 read, 1 could not open), what it printed and its error output.</summary>
    public static async Task<(int ExitCode, string Text, string Errors)> ReadAsync(string path)
    {
        var host = typeof(FileReadHost).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(attribute => attribute.Key == "Vellmark.FileReadHost").Value!;
        Assert.True(File.Exists(host), $"The file-read host is not built: {host}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(host);
        start.ArgumentList.Add(path);
        using var process = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(s_timeout);
        // Both reads start before the wait, because a child blocked on a full pipe would never
        // exit.
        var text = process.StandardOutput.ReadToEndAsync(timeout.Token);
        var errors = process.StandardError.ReadToEndAsync(timeout.Token);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait leaves the child running, so it is killed with its descendants
            // before the cancellation reaches the test.
            process.Kill(entireProcessTree: true);
            throw;
        }

        return (process.ExitCode, await text, await errors);
    }
}
