namespace Vellmark.EndToEnd.Tests;

/// <summary>A headless run that idles, and the signals that end one as Esc does.</summary>
public sealed class RunEndingTests(ContentSets sets) : IClassFixture<ContentSets>
{
    private const int Interrupt = 2;
    private const int Terminate = 15;
    private const string Running = "Sample game running resource version 1.0.0";

    [Fact]
    public void AnIdleHeadlessRunUsesWellUnderACore()
    {
        using var launcher = RunningLauncher.Start(sets.NewFolder("idle"), sets.Version100, "--no-update-check");
        launcher.WaitForLog(Running);

        var before = launcher.ProcessorTime;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(3));
        var used = launcher.ProcessorTime - before;
        var share = used / clock.Elapsed;

        // Paced at 60 frames a second, the sample's frames take a few percent of a core; a loop
        // that spins takes all of one.
        Assert.True(share < 0.5, $"the idle run used {share:P0} of a core ({used.TotalMilliseconds:F0} ms in {clock.Elapsed.TotalMilliseconds:F0} ms)");
        launcher.Signal(Terminate);
        Assert.Equal(0, launcher.WaitForExit().ExitCode);
    }

    [Theory]
    [InlineData(Terminate)]
    [InlineData(Interrupt)]
    public void ASignalEndsTheRunAsEscDoes(int signal)
    {
        using var launcher = RunningLauncher.Start(sets.NewFolder("signal-" + signal), sets.Version100, "--no-update-check");
        launcher.WaitForLog(Running);

        launcher.Signal(signal);
        var result = launcher.WaitForExit();

        Assert.True(result.ExitCode == 0, result + "\n--- log\n" + launcher.ReadLog());
        Assert.Matches(@"Vellmark stopped after \d+ frames with exit code 0\.", launcher.ReadLog());
        Assert.Equal("", result.Errors);
    }
}
