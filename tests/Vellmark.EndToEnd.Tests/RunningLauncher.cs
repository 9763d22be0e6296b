using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vellmark.EndToEnd.Tests;

/// <summary>
/// A headless launcher process left running, for what happens while it runs and how it ends: its
/// processor time, a signal sent to it. Disposing kills it if it still runs.
/// </summary>
internal sealed partial class RunningLauncher : IDisposable
{
    private static readonly TimeSpan s_timeLimit = TimeSpan.FromMinutes(2);

    private readonly Process _process;
    private readonly Task<string> _output;
    private readonly Task<string> _errors;

    private RunningLauncher(Process process, string log)
    {
        _process = process;
        Log = log;
        _output = process.StandardOutput.ReadToEndAsync();
        _errors = process.StandardError.ReadToEndAsync();
    }

    /// <summary>The launcher's log file.</summary>
    public string Log { get; }

    /// <summary>The processor time the process has used so far, on every thread.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Starts <c>dotnet Vellmark.dll --headless</c> with <paramref name="arguments"/> and the log going to a new file beside <paramref name="dataDirectory"/>.</summary>
    public static RunningLauncher Start(string dataDirectory, string assets, params string[] arguments)
    {
        var log = dataDirectory + "-" + Guid.NewGuid().ToString("N")[..8] + ".log";
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in (string[])[EndToEndPaths.Launcher, "--headless", "--data-dir", dataDirectory, "--assets-dir", assets, "--log-file", log, .. arguments])
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment.Remove("VELLMARK_DATA_DIR");
        start.Environment.Remove("VELLMARK_ASSETS_DIR");
        start.Environment.Remove("VELLMARK_UPDATE_ROOT");
        return new RunningLauncher(Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start."), log);
    }

    /// <summary>What the log holds now; the launcher keeps it open while it runs.</summary>
    public string ReadLog()
    {
        if (!File.Exists(Log))
        {
            return "";
        }

        using var stream = new FileStream(Log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Waits until the log holds <paramref name="text"/>; fails when the process ends first or the time limit passes.</summary>
    public void WaitForLog(string text)
    {
        var clock = Stopwatch.StartNew();
        while (!ReadLog().Contains(text, StringComparison.Ordinal))
        {
            Assert.True(!_process.HasExited && clock.Elapsed < s_timeLimit, $"'{text}' did not come:\n{ReadLog()}\n--- stderr\n{(_process.HasExited ? _errors.Result : "")}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Sends <paramref name="signal"/> (a POSIX signal number) to the process.</summary>
    public void Signal(int signal) => Assert.Equal(0, SendSignal(_process.Id, signal));

    /// <summary>Waits for the process to end: its exit code and both outputs.</summary>
    public DotnetProcess.Result WaitForExit()
    {
        Assert.True(_process.WaitForExit(s_timeLimit), "the launcher did not end:\n" + ReadLog());
        _process.WaitForExit();
        return new DotnetProcess.Result(_process.ExitCode, _output.Result, _errors.Result);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int processId, int signal);
}
