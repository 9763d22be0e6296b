namespace Vellmark.Bootstrap.Tests;

/// <summary>The warm-up drops its failures, so a made-up record that stops passing would silently warm nothing.</summary>
public sealed class WarmUpTests
{
    [Fact]
    public async Task Every_warm_up_runs_to_its_end()
    {
        await HotUpdateWarmUp.RunAsync();
    }
}
