using System.Runtime;
using Vellmark.Storage;

namespace Vellmark.Launcher.Startup;

/// <summary>
/// The runtime's record of the methods a run compiled (multicore JIT), kept in the data folder so
/// that the next run compiles them ahead on a spare core while its main thread is still on the way
/// to them. A client that is not precompiled compiles some 1,600 methods on its way to Main, most
/// of them on the main thread; with the record it starts about a fifth sooner, and a precompiled
/// one still gains the methods that precompiling leaves out.
/// </summary>
/// <remarks>
/// The runtime reads and writes the record by path, following links and waiting on a FIFO, so it
/// is never pointed at the data folder: it works in a folder of this process's own (created for
/// the owner alone), and the kept copy goes in and out through the storage layer, a regular file
/// only, within a size bound, never through a link. The record is a cache: any fault in reading
/// or keeping it costs only the time it would have saved, so it is dropped without a word.
/// </remarks>
internal sealed class StartupJitProfile : IDisposable
{
    /// <summary>The folder of the data folder that holds what the launcher can always make again.</summary>
    public const string FolderName = "cache";

    /// <summary>The kept record's name, in <see cref="FolderName"/> and in the process's own folder.</summary>
    public const string FileName = "startup.jitprofile";

    // A start records about 50 KiB; a long session more. Anything far larger is not a record.
    private const int MaxBytes = 16 * 1024 * 1024;

    // The process's own folder is "vellmark-jit-PID-RANDOM" in the temporary folder.
    private const string OwnFolderPrefix = "vellmark-jit-";

    private static int s_begun;

    private readonly string _dataFolder;
    private readonly string _ownFolder;

    private StartupJitProfile(string dataFolder, string ownFolder)
    {
        _dataFolder = dataFolder;
        _ownFolder = ownFolder;
    }

    /// <summary>The kept record of the data folder at <paramref name="dataFolder"/>.</summary>
    public static string KeptPath(string dataFolder) => Path.Combine(dataFolder, FolderName, FileName);

    /// <summary>
    /// Starts this process's record, played from the data folder's kept one when there is one.
    /// Null on a single core (nothing to compile ahead on), on a second call in the process (the
    /// runtime takes one record folder per process), or when the process's own folder cannot be made.
    /// </summary>
    public static StartupJitProfile? Begin(string dataFolder)
    {
        if (Environment.ProcessorCount < 2 || Interlocked.Exchange(ref s_begun, 1) == 1)
        {
            return null;
        }

        string ownFolder;
        try
        {
            ownFolder = Directory.CreateTempSubdirectory($"{OwnFolderPrefix}{Environment.ProcessId}-").FullName;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var profile = new StartupJitProfile(Path.GetFullPath(dataFolder), ownFolder);
        profile.CopyKeptRecordIn();
        ProfileOptimization.SetProfileRoot(ownFolder);
        ProfileOptimization.StartProfile(FileName);

        // Off the main thread: the temporary folder can hold thousands of entries.
        _ = Task.Run(RemoveFoldersOfEndedRuns);
        return profile;
    }

    /// <summary>Ends the record, keeps it in the data folder and removes the process's own folder.</summary>
    public void Dispose()
    {
        // Stopping writes the record into the process's own folder.
        ProfileOptimization.StartProfile(null);
        try
        {
            KeepRecord();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // A cache: the next run records afresh.
        }
        finally
        {
            TryDeleteOwnFolder();
        }
    }

    private void CopyKeptRecordIn()
    {
        try
        {
            var kept = ContainedFiles.ReadAllBytes(_dataFolder, KeptPath(_dataFolder), MaxBytes);
            File.WriteAllBytes(Path.Combine(_ownFolder, FileName), kept);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // None kept, or none usable: this run records one.
        }
    }

    private void KeepRecord()
    {
        var recorded = Path.Combine(_ownFolder, FileName);
        if (!File.Exists(recorded) || !Directory.Exists(_dataFolder))
        {
            return;
        }

        var bytes = File.ReadAllBytes(recorded);
        if (bytes.Length == 0 || bytes.Length > MaxBytes)
        {
            return;
        }

        var kept = KeptPath(_dataFolder);
        ContainedFiles.CreateDirectory(_dataFolder, Path.GetDirectoryName(kept)!);
        ContainedFiles.RemoveUnlessRegularFile(_dataFolder, kept);

        // Each process its own temporary name: two clients that quit together each replace the record whole.
        DurableFiles.ReplaceFile(_dataFolder, kept, bytes, $"{kept}.{Environment.ProcessId}{DurableFiles.TemporarySuffix}");
    }

    // A run that was killed left its folder. Only a real folder of this form whose process has
    // ended is removed, with the one file a run puts there; a link is never followed.
    private static void RemoveFoldersOfEndedRuns()
    {
        try
        {
            foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), OwnFolderPrefix + "*"))
            {
                var name = Path.GetFileName(folder).AsSpan(OwnFolderPrefix.Length);
                var end = name.IndexOf('-');
                if (end <= 0 || !int.TryParse(name[..end], out var processId) || IsRunning(processId)
                    || NoFollowFiles.Inspect(folder) != NoFollowFiles.EntryKind.Directory)
                {
                    continue;
                }

                try
                {
                    File.Delete(Path.Combine(folder, FileName));
                    Directory.Delete(folder, recursive: false);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Another user's, or not empty: not ours to clear.
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The temporary folder cannot be listed: what is left there stays.
        }
    }

    private static bool IsRunning(int processId)
    {
        if (processId == Environment.ProcessId)
        {
            return true;
        }

        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private void TryDeleteOwnFolder()
    {
        try
        {
            Directory.Delete(_ownFolder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder, which the system clears.
        }
    }
}
