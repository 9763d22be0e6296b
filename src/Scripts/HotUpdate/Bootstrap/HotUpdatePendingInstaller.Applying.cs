using System.Text;
using Vellmark.Engine.Serialization;
using Vellmark.Engine.Storage;

// The steps that change the install root. Each change is flushed to the device before the next
// one depends on it: the marker's removal before the first file changes, every copied file and
// the folders that changed before the marker is written, and the marker's rename last.
public static partial class HotUpdatePendingInstaller
{
    private const string AlreadyCommittedManifestSource = "already committed installed manifest";
    private const string StagedInstalledManifestSource = "staged installed manifest";
    private const string TemporaryFileSuffix = ".tmp";

    private static readonly UTF8Encoding s_utf8WithoutMark = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>True when the installed manifest equals the target and the install root already holds the update.</summary>
    internal static bool IsAlreadyCommitted(HotUpdatePendingInstallInfo pending, IReadOnlyDictionary<string, UpdateFileInfo> targetFiles, string installedManifestPath, string installRoot)
    {
        ArgumentNullException.ThrowIfNull(pending);
        ArgumentNullException.ThrowIfNull(targetFiles);

        if (!File.Exists(installedManifestPath))
        {
            return false;
        }

        try
        {
            var installed = JsonRecordMapper.FromJson(File.ReadAllText(installedManifestPath, Encoding.UTF8), HotUpdateJsonContext.Default.ManifestInfo);
            HotUpdateManifestValidator.Validate(installed, AlreadyCommittedManifestSource, false, pending.targetManifest!.platform);
            if (!ManifestsMatch(pending.targetManifest, installed!))
            {
                return false;
            }

            foreach (var path in pending.filesToUpdate!)
            {
                if (!HotUpdateManifestValidator.IsFileValid(HotUpdatePaths.GetSafeFilePath(installRoot, path), targetFiles[path]))
                {
                    return false;
                }
            }

            return !pending.filesToDelete!.Any(path => File.Exists(HotUpdatePaths.GetSafeFilePath(installRoot, path)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>Deletes each listed file that exists below the install root; folders are never removed.</summary>
    internal static void DeleteInstalledFiles(IEnumerable<string> paths, string installRoot)
    {
        ArgumentNullException.ThrowIfNull(paths);

        var changedFolders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var installedPath = HotUpdatePaths.GetSafeFilePath(installRoot, path);
            if (File.Exists(installedPath))
            {
                File.Delete(installedPath);
                changedFolders.Add(Path.GetDirectoryName(installedPath)!);
            }
        }

        FlushFolders(changedFolders);
    }

    /// <summary>Copies each staged file over its installed counterpart; the staged copies stay.</summary>
    internal static void CopyStagedFiles(IEnumerable<string> paths, string stagingRoot, string installRoot)
    {
        ArgumentNullException.ThrowIfNull(paths);

        var changedFolders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            ReachStep(CopyStagedFileStepPrefix + path);
            var stagedPath = HotUpdatePaths.GetSafeFilePath(stagingRoot, path);
            var installedPath = HotUpdatePaths.GetSafeFilePath(installRoot, path);
            var folder = Path.GetDirectoryName(installedPath)!;
            DurableFiles.CreateDirectory(folder);

            // Removing first replaces a link at the destination instead of writing through it.
            File.Delete(installedPath);
            DurableFiles.CopyAndFlush(stagedPath, installedPath);
            changedFolders.Add(folder);
        }

        FlushFolders(changedFolders);
    }

    /// <summary>Checks every copied file against its target entry; a mismatch is an I/O failure, so the record is kept.</summary>
    internal static void ValidateInstalledFiles(IEnumerable<string> paths, IReadOnlyDictionary<string, UpdateFileInfo> targetFiles, string installRoot)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(targetFiles);

        foreach (var path in paths)
        {
            if (!HotUpdateManifestValidator.IsFileValid(HotUpdatePaths.GetSafeFilePath(installRoot, path), targetFiles[path]))
            {
                throw new IOException("Installed file failed validation after copy: " + path);
            }
        }
    }

    /// <summary>Writes the target manifest beside the installed one, checks it, and renames it into place.</summary>
    internal static void CommitInstalledManifest(ManifestInfo targetManifest, string installedManifestPath)
    {
        ArgumentNullException.ThrowIfNull(targetManifest);
        ArgumentException.ThrowIfNullOrWhiteSpace(installedManifestPath);

        var folder = Path.GetDirectoryName(Path.GetFullPath(installedManifestPath))!;
        DurableFiles.CreateDirectory(folder);
        var temporaryPath = installedManifestPath + TemporaryFileSuffix;
        try
        {
            if (File.Exists(temporaryPath))
            {
                File.Delete(temporaryPath);
            }

            var text = JsonRecordMapper.ToJson(targetManifest, HotUpdateJsonContext.Default.ManifestInfo);
            DurableFiles.WriteAllBytesAndFlush(temporaryPath, s_utf8WithoutMark.GetBytes(text));

            // Reading back checks what the mapper wrote, not what reached the device; the flush covers that.
            var written = JsonRecordMapper.FromJson(File.ReadAllText(temporaryPath, Encoding.UTF8), HotUpdateJsonContext.Default.ManifestInfo);
            HotUpdateManifestValidator.Validate(written, StagedInstalledManifestSource, false, targetManifest.platform);
            if (!ManifestsMatch(targetManifest, written!))
            {
                throw new InvalidDataException("Staged installed manifest does not match pending target.");
            }

            if (File.Exists(installedManifestPath))
            {
                File.Delete(installedManifestPath);
            }

            ReachStep(MoveInstalledManifestStep);
            File.Move(temporaryPath, installedManifestPath, overwrite: true);
            DurableFiles.FlushDirectory(folder);
        }
        finally
        {
            TryDeleteFile(temporaryPath);
        }
    }

    /// <summary>
    /// True when both manifests name the same content: equal version, platform and URLs, and the same
    /// file entries (hashes ignoring case) and startup files in the same order.
    /// </summary>
    internal static bool ManifestsMatch(ManifestInfo expected, ManifestInfo actual)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(actual);

        if (!string.Equals(expected.version, actual.version, StringComparison.Ordinal)
            || !string.Equals(expected.platform, actual.platform, StringComparison.Ordinal)
            || !string.Equals(expected.cdnRemoteUrl, actual.cdnRemoteUrl, StringComparison.Ordinal)
            || !string.Equals(expected.cdnHotVRootUrl, actual.cdnHotVRootUrl, StringComparison.Ordinal))
        {
            return false;
        }

        if (CountOf(expected.files) != CountOf(actual.files) || CountOf(expected.startupFiles) != CountOf(actual.startupFiles))
        {
            return false;
        }

        for (var index = 0; index < CountOf(expected.files); index++)
        {
            var left = expected.files![index];
            var right = actual.files![index];
            if (!string.Equals(left?.path, right?.path, StringComparison.Ordinal)
                || !string.Equals(left?.hash, right?.hash, StringComparison.OrdinalIgnoreCase)
                || left?.size != right?.size)
            {
                return false;
            }
        }

        for (var index = 0; index < CountOf(expected.startupFiles); index++)
        {
            if (!string.Equals(expected.startupFiles![index], actual.startupFiles![index], StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    private static int CountOf<T>(List<T>? list) => list?.Count ?? -1;

    private static void DeleteInstalledManifest(string installedManifestPath)
    {
        if (File.Exists(installedManifestPath))
        {
            File.Delete(installedManifestPath);
            DurableFiles.FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(installedManifestPath))!);
        }
    }

    private static void FlushFolders(IEnumerable<string> folders)
    {
        foreach (var folder in folders)
        {
            DurableFiles.FlushDirectory(folder);
        }
    }
}
