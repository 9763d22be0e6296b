using System.Globalization;
using System.Text;
using Vellmark.Engine.Serialization;
using Vellmark.Storage;

// Reading and checking a pending-install record. Nothing here changes the disk; every fault of the
// record's content is invalid data, which tells the caller to discard the record rather than retry.
public static partial class HotUpdatePendingInstaller
{
    private const string PendingTargetManifestSource = "pending target manifest";

    /// <summary>Reads the record at <paramref name="pendingPath"/>; never returns null.</summary>
    internal static HotUpdatePendingInstallInfo ReadPendingInstall(string pendingPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(pendingPath);

        // The record lies in the state folder; nothing from the data folder down may be a link, and
        // only a regular file of a bounded size is read (a FIFO or a device would hang the start).
        var dataFolder = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(pendingPath)))!;
        byte[] bytes;
        try
        {
            bytes = ContainedFiles.ReadAllBytes(dataFolder, pendingPath);
        }
        catch (UnsafeFileException ex)
        {
            throw new InvalidDataException("Pending install record is not a regular file: " + ex.Message, ex);
        }

        HotUpdatePendingInstallInfo? pending;
        try
        {
            var text = Encoding.UTF8.GetString(bytes);
            pending = JsonRecordMapper.FromJson(text, HotUpdateJsonContext.Default.HotUpdatePendingInstallInfo);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException)
        {
            throw new InvalidDataException("Pending install JSON cannot be parsed.", ex);
        }

        return pending ?? throw new InvalidDataException("Pending install JSON is empty or invalid.");
    }

    /// <summary>
    /// Checks the record against the platform and its target manifest, normalising both in place,
    /// and returns the target manifest's entries by normalised path.
    /// </summary>
    internal static Dictionary<string, UpdateFileInfo> ValidatePendingInstall(HotUpdatePendingInstallInfo pending, string expectedPlatform)
    {
        ArgumentNullException.ThrowIfNull(pending);

        if (pending.formatVersion != HotUpdatePendingInstallInfo.CurrentFormatVersion)
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "Unsupported pending install format: {0}.", pending.formatVersion));
        }

        if (pending.filesToUpdate is null || pending.filesToDelete is null)
        {
            throw new InvalidDataException("Pending install file sets are missing.");
        }

        HotUpdateManifestValidator.Validate(pending.targetManifest, PendingTargetManifestSource, false, expectedPlatform);

        var targetFiles = new Dictionary<string, UpdateFileInfo>(StringComparer.Ordinal);
        foreach (var file in pending.targetManifest!.files!)
        {
            targetFiles.Add(HotUpdatePaths.NormalizeRelativePath(file.path), file);
        }

        // Both lists are normalised completely before any membership test.
        var updateSet = NormalizePendingPaths(pending.filesToUpdate, expectedPlatform, "update");
        NormalizePendingPaths(pending.filesToDelete, expectedPlatform, "delete");
        var manifestPath = HotUpdatePaths.GetManifestRelativePath(expectedPlatform);

        foreach (var path in pending.filesToUpdate)
        {
            if (string.Equals(path, manifestPath, StringComparison.Ordinal))
            {
                throw new InvalidDataException("Installed Manifest cannot be listed as an update payload.");
            }

            if (!targetFiles.ContainsKey(path))
            {
                throw new InvalidDataException("Pending update file is missing from target manifest: " + path);
            }
        }

        foreach (var path in pending.filesToDelete)
        {
            if (string.Equals(path, manifestPath, StringComparison.Ordinal))
            {
                throw new InvalidDataException("Installed Manifest cannot be listed as a deleted payload.");
            }

            if (updateSet.Contains(path))
            {
                throw new InvalidDataException("Pending path cannot be updated and deleted together: " + path);
            }
        }

        return targetFiles;
    }

    /// <summary>
    /// Normalises every entry of <paramref name="paths"/> in place and returns them as a set; each must
    /// lie below the platform folder and appear once.
    /// </summary>
    internal static HashSet<string> NormalizePendingPaths(IList<string> paths, string expectedPlatform, string label)
    {
        ArgumentNullException.ThrowIfNull(paths);

        var normalizedPaths = new HashSet<string>(StringComparer.Ordinal);
        var prefix = HotUpdatePaths.GetPlatformRootRelativePath(expectedPlatform) + "/";
        for (var index = 0; index < paths.Count; index++)
        {
            var path = HotUpdatePaths.NormalizeRelativePath(paths[index]);
            if (!path.StartsWith(prefix, StringComparison.Ordinal))
            {
                throw new InvalidDataException("Pending " + label + " path is outside platform root: " + path);
            }

            if (!normalizedPaths.Add(path))
            {
                throw new InvalidDataException("Duplicate pending " + label + " path: " + path);
            }

            paths[index] = path;
        }

        return normalizedPaths;
    }

    /// <summary>
    /// Checks that every staged copy matches its target entry by size and MD5. The copies are hashed
    /// across the cores; the first bad one in list order is reported.
    /// </summary>
    internal static void ValidateStagedFiles(IEnumerable<string> paths, IReadOnlyDictionary<string, UpdateFileInfo> targetFiles, string stagingRoot, CheckedFolders? checkedFolders = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(targetFiles);
        ArgumentException.ThrowIfNullOrWhiteSpace(stagingRoot);

        var list = paths as IReadOnlyList<string> ?? [.. paths];
        OrderedParallelChecks.RunAll(list.Count, index => ValidateStagedFile(list[index], targetFiles, stagingRoot, checkedFolders));
    }

    private static void ValidateStagedFile(string path, IReadOnlyDictionary<string, UpdateFileInfo> targetFiles, string stagingRoot, CheckedFolders? checkedFolders)
    {
        var stagedPath = HotUpdatePaths.GetSafeFilePath(stagingRoot, path);
        bool valid;
        try
        {
            valid = HotUpdateManifestValidator.IsFileValid(stagingRoot, stagedPath, targetFiles.GetValueOrDefault(path), checkedFolders);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A staged copy that cannot be read is as unusable as a wrong one.
            throw new InvalidDataException("Pending staged file is missing or invalid: " + path, ex);
        }

        if (!valid)
        {
            throw new InvalidDataException("Pending staged file is missing or invalid: " + path);
        }
    }
}
