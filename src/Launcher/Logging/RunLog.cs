using Vellmark.Engine.Folders;

namespace Vellmark.Launcher.Logging;

/// <summary>
/// This run's log file: in <c>logs/</c> of the persistent-data folder, or, when that cannot be
/// written (a read-only data folder, a data folder that is a file), in a folder of the user's own
/// below the temporary folder, so a failed start always leaves its reason somewhere.
/// </summary>
public sealed class RunLog
{
    private RunLog(FileStream? file, string? notice)
    {
        File = file;
        Notice = notice;
    }

    /// <summary>The open file, or null when no log folder could be written.</summary>
    public FileStream? File { get; }

    /// <summary>The file's full path, or null.</summary>
    public string? Path => File?.Name;

    /// <summary>One line for standard error when the log is not in the data folder; null when it is.</summary>
    public string? Notice { get; }

    /// <summary>The log folder in the persistent-data folder.</summary>
    public static string DataLogFolder => System.IO.Path.Combine(EngineFolders.DataFolderPath, RunLogFiles.FolderName);

    /// <summary>The fallback log folder: the user's own below the temporary folder.</summary>
    public static string FallbackLogFolder =>
        System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vellmark-" + Environment.UserName, RunLogFiles.FolderName);

    /// <summary>Opens this run's log file; never raises for a folder that cannot be written.</summary>
    public static RunLog Open(DateTime startedUtc)
    {
        var preferred = DataLogFolder;
        string reason;
        try
        {
            return new RunLog(RunLogFiles.Create(preferred, startedUtc), null);
        }
        catch (Exception ex) when (IsFolderFault(ex))
        {
            reason = ex.Message;
        }

        var lead = $"Vellmark: cannot write the log folder {preferred} ({reason.TrimEnd('.')});";
        try
        {
            var fallback = RunLogFiles.Create(FallbackLogFolder, startedUtc, ownerOnly: true);
            return new RunLog(fallback, $"{lead} this run's log is {fallback.Name}.");
        }
        catch (Exception ex) when (IsFolderFault(ex))
        {
            return new RunLog(null, $"{lead} this run has no log file.");
        }
    }

    private static bool IsFolderFault(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
