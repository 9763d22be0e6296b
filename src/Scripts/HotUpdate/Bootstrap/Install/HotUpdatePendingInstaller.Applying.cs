using System.Text;
using Vellmark.Content;
using Vellmark.Engine.Serialization;
using Vellmark.Storage;

// The steps that change the install root. Each change is flushed to the device before the next
// one depends on it: the marker's removal before the first file changes, every copied file (all
// together, once they are all written) and then the folders that changed before the marker is
// written, and the marker's rename last. Every file of the install root is created, removed,
// checked and renamed relative to its folder held open by handle (FolderTree), opened from the
// data folder down without following a link, so a folder swapped for a link meanwhile is never
// written through, and the marker is not written when a folder no longer lies where it was opened.
public static partial class HotUpdatePendingInstaller
{
    private const string AlreadyCommittedManifestSource = "already committed installed manifest";
    private const string StagedInstalledManifestSource = "staged installed manifest";
    private const string TemporaryFileSuffix = ".tmp";

    private static readonly UTF8Encoding s_utf8WithoutMark = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>True when the installed manifest equals the target and the install root already holds the update.</summary>
    internal static bool IsAlreadyCommitted(HotUpdatePendingInstallInfo pending, IReadOnlyDictionary<string, UpdateFileInfo> targetFiles, string installedManifestPath, string installRoot, CheckedFolders? checkedFolders = null)
    {
        ArgumentNullException.ThrowIfNull(pending);
        ArgumentNullException.ThrowIfNull(targetFiles);

        if (!File.Exists(installedManifestPath))
        {
            return false;
        }

        try
        {
            var text = Encoding.UTF8.GetString(ContainedFiles.ReadAllBytes(installRoot, installedManifestPath));
            var installed = JsonRecordMapper.FromJson(text, HotUpdateJsonContext.Default.ManifestInfo);
            HotUpdateManifestValidator.Validate(installed, AlreadyCommittedManifestSource, false, pending.targetManifest!.platform);
            if (!ManifestsMatch(pending.targetManifest, installed!))
            {
                return false;
            }

            var updates = pending.filesToUpdate!;
            if (OrderedParallelChecks.FindFirstFailure(updates.Count, index =>
                HotUpdateManifestValidator.IsFileValid(installRoot, ResolveContained(installRoot, updates[index], checkedFolders), targetFiles[updates[index]], checkedFolders)) >= 0)
            {
                return false;
            }

            return !pending.filesToDelete!.Any(path => File.Exists(ResolveContained(installRoot, path, checkedFolders)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>Deletes each listed file that exists below the install root; folders are never removed.</summary>
    internal static void DeleteInstalledFiles(IEnumerable<string> paths, string installRoot, CheckedFolders? checkedFolders = null, FolderTree? folders = null)
    {
        ArgumentNullException.ThrowIfNull(paths);

        using var ownFolders = folders is null ? OpenInstallFolders(installRoot) : null;
        var tree = folders ?? ownFolders!;
        var changedFolders = new HashSet<FolderHandle>();
        foreach (var path in paths)
        {
            var installedPath = ResolveContained(installRoot, path, checkedFolders);
            if (tree.TryOpenParent(installedPath, out var name) is { } folder && folder.DeleteFile(name))
            {
                changedFolders.Add(folder);
            }
        }

        FlushFolders(changedFolders);
    }

    /// <summary>
    /// Copies each staged file over its installed counterpart, then makes the copies durable
    /// together and then the folders that changed, all before the marker can be written. The staged
    /// copies stay. Copies run several at once on the thread pool, each started after its step
    /// (<see cref="CopyStagedFileStepPrefix"/>) was reached in list order on this thread; nothing
    /// is left running when this returns or raises, and the first failing copy in list order is
    /// the failure raised.
    /// </summary>
    internal static void CopyStagedFiles(IEnumerable<string> paths, string stagingRoot, string installRoot, CheckedFolders? checkedFolders = null, FolderTree? folders = null)
    {
        ArgumentNullException.ThrowIfNull(paths);

        using var ownFolders = folders is null ? OpenInstallFolders(installRoot) : null;
        var tree = folders ?? ownFolders!;
        var changedFolders = new HashSet<FolderHandle>();
        var copies = new List<Task>();
        using var slots = new SemaphoreSlim(OrderedParallelChecks.Degree);
        var failed = false;

        FileBatchFlush? flush = null;
        try
        {
            try
            {
                foreach (var path in paths)
                {
                    ReachStep(CopyStagedFileStepPrefix + path);
                    var installedPath = HotUpdatePaths.GetSafeFilePath(installRoot, path);

                    // New folders are flushed with their parents; the copy replaces whatever entry had the name.
                    var folder = tree.CreateParent(installedPath, out var name);

                    // Opened before the first copy (the install root exists by now), so a write-back
                    // failure of any copy is reported by the flush.
                    flush ??= FileBatchFlush.Begin(installRoot);
                    var flushEach = flush.FlushesEachFile;
                    slots.Wait();
                    if (Volatile.Read(ref failed))
                    {
                        slots.Release();
                        break;
                    }

                    copies.Add(Task.Run(() =>
                    {
                        try
                        {
                            var stagedPath = ResolveContained(stagingRoot, path, checkedFolders);
                            CopyInto(stagingRoot, stagedPath, folder, name, flushEach, checkedFolders);
                        }
                        catch
                        {
                            Volatile.Write(ref failed, true);
                            throw;
                        }
                        finally
                        {
                            slots.Release();
                        }
                    }));
                    flush.Add(installedPath);
                    changedFolders.Add(folder);
                }
            }
            finally
            {
                WaitForAll(copies);
            }

            // The first copy in list order that failed is the one reported.
            foreach (var copy in copies)
            {
                if (copy.Exception is { } fault)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault.InnerException ?? fault);
                }
            }

            flush?.Flush();
        }
        finally
        {
            flush?.Dispose();
        }

        FlushFolders(changedFolders);
    }

    // Waits for every copy, whatever each one's end; their failures are looked at afterwards.
    private static void WaitForAll(List<Task> copies)
    {
        try
        {
            Task.WaitAll(copies);
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>
    /// Checks every copied file against its target entry; a mismatch is an I/O failure, so the record
    /// is kept. Each file checked is noted in <paramref name="verified"/> with its identity.
    /// </summary>
    internal static void ValidateInstalledFiles(IEnumerable<string> paths, IReadOnlyDictionary<string, UpdateFileInfo> targetFiles, string installRoot, CheckedFolders? checkedFolders = null, VerifiedInstalledFiles? verified = null, FolderTree? folders = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(targetFiles);

        using var ownFolders = folders is null ? OpenInstallFolders(installRoot) : null;
        var tree = folders ?? ownFolders!;

        // Hashed across the cores; the first bad copy in list order is reported.
        var list = paths as IReadOnlyList<string> ?? [.. paths];
        OrderedParallelChecks.RunAll(list.Count, index =>
        {
            var path = list[index];
            var folder = tree.TryOpenParent(HotUpdatePaths.GetSafeFilePath(installRoot, path), out var name);
            if (folder is null || !HotUpdateManifestValidator.IsFileValid(folder, name, targetFiles[path], out var identity))
            {
                throw new IOException("Installed file failed validation after copy: " + path);
            }

            if (identity is { } checkedIdentity)
            {
                verified?.Add(path, targetFiles[path], checkedIdentity);
            }
        });
    }

    /// <summary>Writes the target manifest beside the installed one, checks it, and renames it into place.</summary>
    internal static void CommitInstalledManifest(ManifestInfo targetManifest, string installedManifestPath, FolderTree? folders = null)
    {
        ArgumentNullException.ThrowIfNull(targetManifest);
        ArgumentException.ThrowIfNullOrWhiteSpace(installedManifestPath);

        // The manifest lies in the platform folder, directly below the install root.
        using var ownFolders = folders is null ? OpenInstallFolders(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(installedManifestPath))!)!) : null;
        var tree = folders ?? ownFolders!;
        var folder = tree.CreateParent(installedManifestPath, out var manifestName);
        var temporaryName = manifestName + TemporaryFileSuffix;
        try
        {
            folder.DeleteFile(temporaryName);

            var text = JsonRecordMapper.ToJson(targetManifest, HotUpdateJsonContext.Default.ManifestInfo);
            using (var output = folder.CreateNew(temporaryName))
            {
                output.Write(s_utf8WithoutMark.GetBytes(text));
                DurableFiles.FlushFile(output);
            }

            // Reading back checks what the mapper wrote, not what reached the device; the flush covers that.
            var writtenText = Encoding.UTF8.GetString(ReadAll(folder, temporaryName));
            var written = JsonRecordMapper.FromJson(writtenText, HotUpdateJsonContext.Default.ManifestInfo);
            HotUpdateManifestValidator.Validate(written, StagedInstalledManifestSource, false, targetManifest.platform);
            if (!ManifestsMatch(targetManifest, written!))
            {
                throw new InvalidDataException("Staged installed manifest does not match pending target.");
            }

            folder.DeleteFile(manifestName);

            // The marker goes only where every folder of the install still lies where it was opened.
            tree.EnsureInPlace();
            ReachStep(MoveInstalledManifestStep);
            folder.Rename(temporaryName, manifestName);
            folder.Flush();
        }
        finally
        {
            TryDeleteIn(folder, temporaryName);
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
            if (!string.Equals(left?.path, right?.path, StringComparison.Ordinal) || !SameFile.Entries(left, right))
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

    private static void DeleteInstalledManifest(string installedManifestPath, FolderTree folders)
    {
        if (folders.TryOpenParent(installedManifestPath, out var name) is { } folder && folder.DeleteFile(name))
        {
            folder.Flush();
        }
    }

    /// <summary>
    /// The full path of a manifest path below <paramref name="root"/>, refused as invalid data when
    /// it escapes the root or when a symbolic link lies on the way: the record cannot be used.
    /// </summary>
    private static string ResolveContained(string root, string path, CheckedFolders? checkedFolders = null)
    {
        var fullPath = HotUpdatePaths.GetSafeFilePath(root, path);
        if (ContainedFiles.FindLink(root, fullPath, checkedFolders) is not null)
        {
            throw new InvalidDataException("Hot-update path escapes root through a link: " + path);
        }

        return fullPath;
    }

    /// <summary>Refuses a record whose paths would reach through a link in the staging or the install root.</summary>
    private static void EnsureNoLinkedPaths(HotUpdatePendingInstallInfo pending, string stagingRoot, string installRoot, CheckedFolders? checkedFolders)
    {
        foreach (var path in pending.filesToUpdate!)
        {
            ResolveContained(stagingRoot, path, checkedFolders);
            ResolveContained(installRoot, path, checkedFolders);
        }

        foreach (var path in pending.filesToDelete!)
        {
            ResolveContained(installRoot, path, checkedFolders);
        }
    }

    /// <summary>
    /// Checks every file that the target takes from the install root without copying it (its
    /// packaged copy is absent or differs): it must lie there intact and must not be deleted by the
    /// record. Otherwise the target could never start, and the record is refused as invalid data
    /// before anything changes.
    /// </summary>
    private static void ValidateRetainedFiles(HotUpdatePendingInstallInfo pending, ManifestInfo packagedManifest, string installRoot, CheckedFolders? checkedFolders)
    {
        var updated = new HashSet<string>(pending.filesToUpdate!, StringComparer.Ordinal);
        var deleted = new HashSet<string>(pending.filesToDelete!, StringComparer.Ordinal);
        foreach (var entry in HotUpdateManifestValidator.GetInstalledOverrideFiles(packagedManifest, pending.targetManifest))
        {
            var path = HotUpdatePaths.NormalizeRelativePath(entry.path);
            if (updated.Contains(path))
            {
                continue;
            }

            if (deleted.Contains(path) || !HotUpdateManifestValidator.IsFileValid(installRoot, ResolveContained(installRoot, path, checkedFolders), entry, checkedFolders))
            {
                throw new InvalidDataException("Pending install target file is missing or invalid in the install root: " + path);
            }
        }
    }

    private static void FlushFolders(IEnumerable<FolderHandle> folders)
    {
        foreach (var folder in folders)
        {
            folder.Flush();
        }
    }
}
