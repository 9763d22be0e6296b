namespace Vellmark.Launcher;

/// <summary>What the command line asked the launcher to do.</summary>
/// <param name="Headless">Run the frame loop without a window.</param>
/// <param name="DataDirectory">The persistent-data folder, overriding the environment and the default.</param>
/// <param name="AssetsDirectory">The packaged-assets folder or archive URI, overriding the environment and the default.</param>
/// <param name="LogFile">A file that receives every engine-log line.</param>
/// <param name="LogConsole">Whether engine-log lines are also written to standard output.</param>
/// <param name="ScreenshotFile">A PNG file that receives the last frame (window mode only).</param>
/// <param name="Frames">Quit after this many frames.</param>
/// <param name="ExitAfterMain">Quit this many frames after the scene <c>Main</c> has loaded.</param>
/// <param name="TrialSeconds">Seconds the game must run after the scene <c>Main</c> before an installed version on trial counts as good; null for the default.</param>
/// <param name="WindowWidth">Width of the window (or headless view) in pixels.</param>
/// <param name="WindowHeight">Height of the window (or headless view) in pixels.</param>
/// <param name="ShowHelp">Print the usage and exit.</param>
/// <param name="ShowVersion">Print the client's version, the content version in force and the data folder, and exit.</param>
/// <param name="UpdateRoot">The update root in place of the active manifest's <c>cdnHotVRootUrl</c>, from <c>--update-root</c> or the environment.</param>
/// <param name="NoUpdateCheck">Do not look for updates in this run.</param>
/// <param name="Unpaced">Run frames as fast as they go in place of the target frame rate, headless or in a window (for benchmarks and tests).</param>
/// <param name="UpdateChannel">The delegated targets role to take updates from, from <c>--update-channel</c>; null for the top-level targets.</param>
public sealed record LauncherOptions(
    bool Headless = false,
    string? DataDirectory = null,
    string? AssetsDirectory = null,
    string? LogFile = null,
    bool LogConsole = false,
    string? ScreenshotFile = null,
    int? Frames = null,
    int? ExitAfterMain = null,
    int? TrialSeconds = null,
    int WindowWidth = LauncherOptions.DefaultWindowWidth,
    int WindowHeight = LauncherOptions.DefaultWindowHeight,
    bool ShowHelp = false,
    bool ShowVersion = false,
    Uri? UpdateRoot = null,
    bool NoUpdateCheck = false,
    bool Unpaced = false,
    string? UpdateChannel = null)
{
    /// <summary>The default window width.</summary>
    public const int DefaultWindowWidth = 1280;

    /// <summary>The default window height.</summary>
    public const int DefaultWindowHeight = 720;
}
