using Vellmark.ContentTool.Building;
using Vellmark.ContentTool.Files;
using Vellmark.ContentTool.Verifying;
using Vellmark.Engine.Storage;

namespace Vellmark.ContentTool.Staging;

/// <summary>
/// Stages a newer content set on a device folder for the client to install at its next start:
/// the changed files under <c>HotUpdateTemp</c>, and the record <c>pending-install.json</c>
/// under <c>HotUpdateState</c>, written last through <c>pending-install.tmp</c> and a rename.
/// </summary>
public static class UpdateStager
{
    private const string Platform = "Android";
    private const string StagingFolder = "HotUpdateTemp";
    private const string StateFolder = "HotUpdateState";

    // The label the client's installer gives the manifest of a staged update.
    private const string TargetSource = "pending target manifest";

    /// <summary>Stages the set and returns what was staged.</summary>
    /// <exception cref="InvalidDataException">The new set is invalid or not newer than the one in force.</exception>
    public static StageResult Stage(StageOptions options, ScramblerKey key, IProgress<ProgressStep>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        var newRoot = Path.GetFullPath(options.NewContentRoot);

        ContentSetVerifier.Verify(newRoot, key, TargetSource);
        var target = ContentSetVerifier.ReadManifest(newRoot, TargetSource);
        HotUpdateManifestValidator.Validate(target, TargetSource, false, Platform);
        var current = InForceContent.Find(dataDirectory, Path.GetFullPath(options.AssetsDirectory));
        if (!VersionComparer.IsNewerVersion(target.version!, current.Manifest.version!))
        {
            throw new InvalidDataException($"Content set {target.version} is not newer than the content set in force on the device ({current.Manifest.version}).");
        }

        var currentByPath = current.Manifest.files!.ToDictionary(f => f.path!, StringComparer.Ordinal);
        var changed = target.files!
            .Where(f => !currentByPath.TryGetValue(f.path!, out var old) || old.size != f.size || !string.Equals(old.hash, f.hash, StringComparison.OrdinalIgnoreCase))
            .ToList();
        var targetPaths = target.files!.Select(f => f.path!).ToHashSet(StringComparer.Ordinal);
        var dropped = current.IsInstalled
            ? current.Manifest.files!.Select(f => f.path!).Where(p => !targetPaths.Contains(p)).ToList()
            : [];

        var stateRoot = Path.Combine(dataDirectory, StateFolder);
        var stagingRoot = Path.Combine(dataDirectory, StagingFolder);
        var pendingPath = Path.Combine(stateRoot, HotUpdatePaths.PendingInstallFileName);
        ClearEarlierStaging(stateRoot, stagingRoot, pendingPath);

        for (var i = 0; i < changed.Count; i++)
        {
            var entry = changed[i];
            progress?.Report(new ProgressStep("Staging " + entry.path, i, changed.Count));
            var destination = HotUpdatePaths.GetSafeFilePath(stagingRoot, entry.path!);
            AtomicFile.Copy(HotUpdatePaths.GetSafeFilePath(newRoot, entry.path!), destination);
            if (!HotUpdateManifestValidator.IsFileValid(destination, entry))
            {
                throw new IOException("Staged copy does not match its manifest entry: " + entry.path);
            }
        }

        var record = new HotUpdatePendingInstallInfo
        {
            formatVersion = HotUpdatePendingInstallInfo.CurrentFormatVersion,
            targetManifest = target,
            filesToUpdate = changed.Select(f => f.path!).ToList(),
            filesToDelete = dropped,
        };
        FlushFolders(stagingRoot, dataDirectory);
        WritePendingRecord(stateRoot, pendingPath, RecordJson.ToUtf8(record));
        return new StageResult(current.Manifest.version!, current.IsInstalled, target.version!, record.filesToUpdate, dropped, pendingPath);
    }

    // An earlier record goes first, so no record ever points at staged files that are being replaced.
    private static void ClearEarlierStaging(string stateRoot, string stagingRoot, string pendingPath)
    {
        Directory.CreateDirectory(stateRoot);
        if (File.Exists(pendingPath))
        {
            File.Delete(pendingPath);
            DurableFiles.FlushDirectory(stateRoot);
        }

        if (Directory.Exists(stagingRoot))
        {
            Directory.Delete(stagingRoot, recursive: true);
        }

        Directory.CreateDirectory(stagingRoot);
    }

    // The copies' folder entries reach the disk before the record that names them.
    private static void FlushFolders(string stagingRoot, string dataDirectory)
    {
        foreach (var folder in Directory.GetDirectories(stagingRoot, "*", SearchOption.AllDirectories).Append(stagingRoot).Append(dataDirectory))
        {
            DurableFiles.FlushDirectory(folder);
        }
    }

    private static void WritePendingRecord(string stateRoot, string pendingPath, byte[] bytes)
    {
        var temporary = Path.Combine(stateRoot, HotUpdatePaths.PendingInstallTemporaryFileName);
        DurableFiles.WriteAllBytesAndFlush(temporary, bytes);
        File.Move(temporary, pendingPath, overwrite: true);
        DurableFiles.FlushDirectory(stateRoot);
    }
}
