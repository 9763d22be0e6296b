/*
 * Drives the launcher in-process, through LauncherApp.Run or directly through RunLoop, and checks
 * the exit code, the two output streams and the engine state left afterwards. xUnit builds a new
 * instance for each test, so each has its own temporary folder and writers. The folder overrides,
 * LauncherSettings and the log switch are process-wide, so Dispose puts them back after each test.
 * Tests that need real content point the launcher at BuiltSampleContent.PackagedAssets.
 */
using Vellmark.Engine;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Input;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Platform;
using Vellmark.Engine.Scenes;

namespace Vellmark.Launcher.Tests;

[Collection(LauncherCollection.Name)]
public sealed class LauncherAppTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmark-launcher-").FullName;
    private readonly StringWriter _stdout = new();
    private readonly StringWriter _stderr = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// constructor turns the output off, and Dispose can restore it.
    /// </summary>
    private readonly bool _defaultOutput = EngineLog.DefaultOutputEnabled;

    public LauncherAppTests()
    {
        EngineLog.DefaultOutputEnabled = false;
    }

    public void Dispose()
    {
        EngineHost.Reset();
        EngineFolders.DataDirectoryOverride = null;
        EngineFolders.AssetsDirectoryOverride = null;
        LauncherSettings.Reset();
        EngineLog.DefaultOutputEnabled = _defaultOutput;
        // Comes last, after the host is reset and the folder overrides no longer point in here.
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void HelpPrintsTheUsageAndSucceeds()
    {
        Assert.Equal(0, Run("--help"));
        Assert.Contains("--exit-after-main N", _stdout.ToString());
        Assert.Empty(_stderr.ToString());
    }

    [Fact]
    public void VersionReportsTheClientThePackagedContentAndTheDataFolderAndWritesNothing()
    {
        // Only a path, with no folder behind it, so the check that it still does not exist shows
        // that the report created nothing.
        var data = Path.Combine(_folder, "never-created");

        Assert.Equal(0, Run("--version", "--data-dir", data, "--assets-dir", BuiltSampleContent.PackagedAssets));

        var lines = _stdout.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^Vellmark 1\.0\.0(\+[0-9a-f]+)?$", lines[0]);
        // Comparing the whole rest of the output, not searching in it, also fails on an extra or
        // reordered line.
        Assert.Equal(["Content: 1.0.0 (packaged)", "Data folder: " + Path.GetFullPath(data)], lines[1..]);
        Assert.False(Directory.Exists(data));
        Assert.Empty(_stderr.ToString());
    }

    [Fact]
    public void VersionSaysWhenNoContentCanStart()
    {
        Assert.Equal(0, Run("--version", "--data-dir", Path.Combine(_folder, "data"), "--assets-dir", Path.Combine(_folder, "no-assets")));

        Assert.Contains("Content: none can start", _stdout.ToString());
        Assert.Contains("Note: The packaged manifest cannot be read: File not found: ", _stdout.ToString());
    }

    [Fact]
    public void TheUpdateOptionsReachGameCodeThroughLauncherSettings()
    {
        Assert.Equal(0, Run("--headless", "--frames", "1", "--data-dir", Path.Combine(_folder, "data"), "--assets-dir", BuiltSampleContent.PackagedAssets,
            "--update-root", "https://cdn.example/vellmark/", "--no-update-check"));

        // Read after Run has returned: the run leaves its settings in place, and Dispose resets
        // them for the next test.
        Assert.Equal(new Uri("https://cdn.example/vellmark/"), LauncherSettings.UpdateRoot);
        Assert.True(LauncherSettings.UpdateCheckDisabled);
    }

    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--update-root", "ftp://cdn.example/")]
    [InlineData("--unknown")]
    public void ABadCommandLineIsOneLineOnStandardErrorAndExitCodeTwo(params string[] args)
    {
        Assert.Equal(2, Run(args));
        // Removing empty entries drops the piece after the last line break. On Windows a carriage
        // return stays at the end of the line, which StartsWith does not mind.
        var lines = _stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Vellmark: ", Assert.Single(lines));
        Assert.Empty(_stdout.ToString());
    }

    [Fact]
    public void AHeadlessRunForSomeFramesBuildsTheBootSceneAndExitsZero()
    {
        var data = Path.Combine(_folder, "data");
        var log = Path.Combine(_folder, "run.log");
        var liveScene = new List<string>();
        // The scene can only be seen while the run is going on, so its object names are sampled at
        // each log message. The list therefore repeats names, and the test asks only that Boot is
        // among them.
        EngineLog.MessageLogged += RecordScene;
        try
        {
            Assert.Equal(0, Run("--headless", "--frames", "3", "--data-dir", data, "--assets-dir", BuiltSampleContent.PackagedAssets, "--log-file", log, "--log-console"));
        }
        finally
        {
            // The event is static: without this, later tests would go on calling the handler, even
            // after a failed assertion here.
            EngineLog.MessageLogged -= RecordScene;
        }

        // The launcher's host is disposed when the run ends; the log line tells the frames it ran.
        Assert.Null(EngineHost.Current);
        Assert.Equal(Path.GetFullPath(data), EngineFolders.DataFolderPath);
        Assert.Equal(BuiltSampleContent.PackagedAssets, EngineFolders.PackagedAssetsPath);
        Assert.Contains("Boot", liveScene);
        var logged = File.ReadAllLines(log);
        Assert.Contains(logged, l => l.EndsWith("Vellmark stopped after 3 frames with exit code 0.", StringComparison.Ordinal));
        Assert.Contains("Vellmark starting headless, view 1280x720.", _stdout.ToString());
        Assert.Empty(_stderr.ToString());

        void RecordScene(EngineLogEntry entry) => liveScene.AddRange(SceneObject.All.Select(o => o.Name));
    }

    [Fact]
    public void ALogFileThatCannotBeOpenedExitsWithOne()
    {
        // The folder "missing" is not created, so opening the file fails.
        var log = Path.Combine(_folder, "missing", "run.log");

        Assert.Equal(1, Run("--headless", "--frames", "1", "--log-file", log));
        Assert.Contains("cannot open the log file", _stderr.ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EscapeOrClosingTheWindowQuitsWithZero(bool escape)
    {
        // The key press or close request is made before the loop starts, so it is already waiting
        // at the first frame.
        var backend = new HeadlessBackend();
        if (escape)
        {
            backend.PressKey(Key.Escape);
        }
        else
        {
            backend.RequestClose();
        }

        EngineFolders.DataDirectoryOverride = Path.Combine(_folder, "data");
        EngineFolders.AssetsDirectoryOverride = BuiltSampleContent.PackagedAssets;
        // RunLoop takes finished options and no command line, so the two folders are set by hand
        // above. The limit of 100 frames keeps a broken quit from running on, and the single
        // rendered frame below shows that the quit ended the loop and not the limit.
        var exitCode = LauncherApp.RunLoop(new LauncherOptions(Frames: 100), backend, new FakeClock(), _stderr);

        Assert.Equal(0, exitCode);
        Assert.Equal(1, backend.RenderedFrames);
        Assert.Contains(backend.LastFrameCommands, c => c.Text == "Vellmark");
    }

    private int Run(params string[] args) => LauncherApp.Run(args, _stdout, _stderr);
}
