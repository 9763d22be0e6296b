/*
 * Checks which failures StartupWatch counts as a failed start-up. A behaviour that throws in
 * OnStart is placed either in the boot scene before the watch is attached or on an object created
 * afterwards, and the exit code and recorded failure are compared after a short headless run.
 */
using Vellmark.Engine;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Platform;
using Vellmark.Engine.Scenes;
using Vellmark.Launcher.Startup;

namespace Vellmark.Launcher.Tests;

[Collection(LauncherCollection.Name)]
public sealed class StartupWatchTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the setting as it was
    /// before the constructor switches it off.
    /// </summary>
    private readonly bool _defaultOutput = EngineLog.DefaultOutputEnabled;

    public StartupWatchTests() => EngineLog.DefaultOutputEnabled = false;

    public void Dispose()
    {
        EngineHost.Reset();
        EngineLog.DefaultOutputEnabled = _defaultOutput;
    }

    [Theory]
    [InlineData(true, LauncherExitCodes.StartupFailed)]
    [InlineData(false, LauncherExitCodes.Success)]
    public void A_boot_scene_behaviour_that_fails_to_start_ends_a_headless_run_with_the_start_up_failure(bool inBootScene, int expected)
    {
        using var host = new EngineHost(new HeadlessBackend(64, 64), new FakeClock());
        var boot = new SceneObject("Boot");
        if (inBootScene)
        {
            boot.AddBehaviour<FailsToStart>();
        }

        // Attaching comes after the boot object is filled and before the later one exists; moving
        // this line would change which behaviours belong to the start-up.
        using var watch = StartupWatch.Attach(new HotUpdateLoadDll(), exitAfterMain: null, logFile: null);
        if (!inBootScene)
        {
            // Game code added later is the game's own business, not the start-up's.
            new SceneObject("Later").AddBehaviour<FailsToStart>();
        }

        // The watch receives the host's own exit code and returns the one to report: StartupFailed
        // for the boot case, Success for the other.
        var exitCode = watch.ExitCode(host.Run(5));

        Assert.Equal(expected, exitCode);
        // Checks both directions at once: the failure must be the thrown exception in the boot
        // case and must not be one in the other.
        Assert.Equal(inBootScene, watch.Failure is InvalidOperationException);
    }

    private sealed class FailsToStart : SceneBehaviour
    {
        protected override void OnStart() => throw new InvalidOperationException("Too many open files");
    }
}
