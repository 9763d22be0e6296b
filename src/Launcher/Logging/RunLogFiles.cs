using System.Globalization;

namespace Vellmark.Launcher.Logging;

/// <summary>
/// The log files of single runs: one new file per run in a log folder, named by its start time
/// so that names sort by age, and only the newest <see cref="KeptFiles"/> kept. Files are created
/// exclusively (an existing file or a link planted at the name is never opened), and a log folder
/// that is a symbolic link is not used.
/// </summary>
public static class RunLogFiles
{
    /// <summary>The log folder's name in the persistent-data folder.</summary>
    public const string FolderName = "logs";

    /// <summary>How many run logs a folder keeps, this run's included.</summary>
    public const int KeptFiles = 10;

    private const string Prefix = "vellmark-";
    private const string Suffix = ".log";
    private const int NameAttempts = 16;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OthersAccess = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Creates this run's log file in <paramref name="folder"/> (made if missing) and removes the oldest beyond the kept number.</summary>
    /// <param name="folder">The log folder.</param>
    /// <param name="startedUtc">The run's start, which names the file.</param>
    /// <param name="ownerOnly">The folder lies where other users can write (the temporary folder): create it for the owner only, and refuse one that others may enter.</param>
    /// <returns>The open file; its <see cref="FileStream.Name"/> is the full path.</returns>
    /// <exception cref="IOException">The folder or the file cannot be made, or the folder is a link or open to others.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static FileStream Create(string folder, DateTime startedUtc, bool ownerOnly = false)
    {
        var directory = PrepareFolder(Path.GetFullPath(folder), ownerOnly);
        var stamp = startedUtc.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'.'fff'Z'", CultureInfo.InvariantCulture);
        var process = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        for (var attempt = 0; ; attempt++)
        {
            var name = attempt == 0 ? $"{Prefix}{stamp}-{process}{Suffix}" : $"{Prefix}{stamp}-{process}-{attempt}{Suffix}";
            var path = Path.Combine(directory.FullName, name);
            try
            {
                var file = new FileStream(path, new FileStreamOptions
                {
                    // CreateNew is an exclusive create: it fails on any existing entry, a link included.
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    Share = FileShare.Read,
                    UnixCreateMode = OperatingSystem.IsWindows() ? null : UnixFileMode.UserRead | UnixFileMode.UserWrite,
                });
                Prune(directory.FullName, KeptFiles);
                return file;
            }
            catch (IOException) when (attempt < NameAttempts && Path.Exists(path))
            {
                // A run of this process started in the same millisecond; take the next name.
            }
        }
    }

    /// <summary>Deletes the oldest run logs of <paramref name="folder"/> beyond the newest <paramref name="keep"/>; what cannot be deleted stays.</summary>
    internal static void Prune(string folder, int keep)
    {
        var old = new DirectoryInfo(folder).EnumerateFiles(Prefix + "*" + Suffix)
            .Where(f => f.LinkTarget is null)
            .OrderByDescending(f => f.Name, StringComparer.Ordinal)
            .Skip(keep);
        foreach (var file in old)
        {
            try
            {
                file.Delete();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Another run may be pruning too, or the file is not ours to delete.
            }
        }
    }

    private static DirectoryInfo PrepareFolder(string folder, bool ownerOnly)
    {
        var directory = ownerOnly && !OperatingSystem.IsWindows()
            ? Directory.CreateDirectory(folder, OwnerOnlyFolder)
            : Directory.CreateDirectory(folder);
        directory.Refresh();
        if (directory.LinkTarget is not null)
        {
            throw new IOException($"The log folder {folder} is a symbolic link.");
        }

        if (ownerOnly && !OperatingSystem.IsWindows() && (directory.UnixFileMode & OthersAccess) != 0)
        {
            throw new IOException($"The log folder {folder} is open to other users.");
        }

        return directory;
    }
}
