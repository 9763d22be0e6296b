using System.Text;
using Vellmark.Releases.Proofs;
using Vellmark.Storage;

namespace Vellmark.Content;

/// <summary>
/// The staging area of a data folder, written by every stager the one way the installer reads it:
/// an earlier record is taken back before any staged file changes, the changed files lie under
/// <c>HotUpdateTemp</c> by manifest path, their folders reach the disk, the set's proof is kept, and
/// the record <c>pending-install.json</c> is written last through <c>pending-install.tmp</c> and a
/// rename, so a kill at any moment leaves no record or a whole one that names only finished files.
/// Nothing below the data folder is written through a link. The caller holds the staging lock.
/// </summary>
public static class StagingArea
{
    /// <summary>Where the staged copy of the file at <paramref name="manifestPath"/> lies.</summary>
    /// <exception cref="InvalidDataException">The path is malformed or leaves the staging root.</exception>
    public static string PathOf(string dataFolder, string? manifestPath) =>
        HotUpdatePaths.GetSafeFilePath(HotUpdatePaths.GetStagingRoot(dataFolder), manifestPath);

    /// <summary>Takes back the record, so that none points at staged files that are about to change.</summary>
    public static void Withdraw(string dataFolder)
    {
        var stateRoot = HotUpdatePaths.GetStateRoot(dataFolder);
        if (ContainedFiles.DeleteFile(dataFolder, Path.Combine(stateRoot, HotUpdatePaths.PendingInstallFileName)))
        {
            DurableFiles.FlushDirectory(stateRoot);
        }
    }

    /// <summary>Takes back the record and empties the staging root: a new set is staged from nothing.</summary>
    public static void Clear(string dataFolder)
    {
        Withdraw(dataFolder);
        var stagingRoot = HotUpdatePaths.GetStagingRoot(dataFolder);

        // A link in the staging root's place goes itself; its target is not touched.
        if (new DirectoryInfo(stagingRoot).LinkTarget is not null)
        {
            File.Delete(stagingRoot);
        }
        else if (Directory.Exists(stagingRoot))
        {
            Directory.Delete(stagingRoot, recursive: true);
        }

        ContainedFiles.CreateDirectory(dataFolder, stagingRoot);
    }

    /// <summary>Stages the file of <paramref name="entry"/>, written by <paramref name="write"/>, and checks the copy against the entry.</summary>
    /// <exception cref="IOException">The copy cannot be written, or is not the file the entry describes.</exception>
    public static void StageFile(string dataFolder, UpdateFileInfo entry, Action<FileStream> write)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var destination = PathOf(dataFolder, entry.path);
        ContainedFiles.CreateDirectory(dataFolder, Path.GetDirectoryName(destination)!);
        DurableFiles.ReplaceFile(dataFolder, destination, write);
        if (!SameFile.OnDisk(HotUpdatePaths.GetStagingRoot(dataFolder), destination, entry, null, out _))
        {
            throw new IOException("Staged copy does not match its manifest entry: " + entry.path);
        }
    }

    /// <summary>
    /// Makes the staged files durable, keeps <paramref name="proof"/> for the target set when there
    /// is one, and writes <paramref name="record"/> last, compact as the client writes its records.
    /// </summary>
    public static void Commit(string dataFolder, HotUpdatePendingInstallInfo record, ContentProof? proof) =>
        Commit(dataFolder, record, proof, Encoding.UTF8.GetBytes(ContentJson.ToJson(record, HotUpdateJsonContext.Default.HotUpdatePendingInstallInfo)));

    /// <summary>As <see cref="Commit(string, HotUpdatePendingInstallInfo, ContentProof?)"/>, with the record's text as the caller wrote it.</summary>
    public static void Commit(string dataFolder, HotUpdatePendingInstallInfo record, ContentProof? proof, byte[] recordText)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(recordText);
        var stagingRoot = HotUpdatePaths.GetStagingRoot(dataFolder);
        var stateRoot = HotUpdatePaths.GetStateRoot(dataFolder);

        // The copies' folder entries reach the disk before the record that names them.
        foreach (var folder in Directory.GetDirectories(stagingRoot, "*", SearchOption.AllDirectories).Append(stagingRoot).Append(dataFolder))
        {
            DurableFiles.FlushDirectory(folder);
        }

        ContainedFiles.CreateDirectory(dataFolder, stateRoot);
        if (proof is not null)
        {
            ContentProofStore.Write(stateRoot, record.targetManifest!, proof);
        }

        DurableFiles.ReplaceFile(
            dataFolder,
            Path.Combine(stateRoot, HotUpdatePaths.PendingInstallFileName),
            recordText,
            Path.Combine(stateRoot, HotUpdatePaths.PendingInstallTemporaryFileName));
    }
}
