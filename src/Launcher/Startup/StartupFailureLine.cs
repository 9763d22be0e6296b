using Vellmark.Engine.Folders;

namespace Vellmark.Launcher.Startup;

/// <summary>
/// The one line a failed start-up writes to standard error: what failed, the likely cause when a
/// folder the launcher was given is plainly wrong, and where the whole story is (the log file).
/// </summary>
public static class StartupFailureLine
{
    /// <summary>The line for <paramref name="failure"/>, with <paramref name="logFile"/> (a full path, or a text saying there is none).</summary>
    public static string For(Exception failure, string logFile)
    {
        ArgumentNullException.ThrowIfNull(failure);
        return $"Vellmark: start-up failed: {OneLine(failure.Message)}{FolderHint()} Log: {logFile}";
    }

    private static string FolderHint()
    {
        var assets = EngineFolders.PackagedAssetsPath;
        if (Path.IsPathRooted(assets) && !Directory.Exists(assets))
        {
            return $" (the packaged-assets folder {assets} does not exist)";
        }

        var data = EngineFolders.DataFolderPath;
        return File.Exists(data) ? $" (the data folder {data} is a file)" : string.Empty;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
