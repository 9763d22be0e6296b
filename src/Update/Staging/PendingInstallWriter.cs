using System.Text;
using Vellmark.Engine.Serialization;
using Vellmark.Storage;

namespace Vellmark.Update.Staging;

/// <summary>
/// The pending-install record that the installer applies at the next start: removed before any
/// staged file changes, written last through <c>pending-install.tmp</c>, flushed and renamed, so
/// a kill at any moment leaves either no record or a whole one that names only finished files.
/// Nothing below the data folder is written through a link.
/// </summary>
internal static class PendingInstallWriter
{
    /// <summary>Removes a record, so none points at staged files that are about to change.</summary>
    public static void Withdraw(string dataFolder, string stateRoot)
    {
        if (ContainedFiles.DeleteFile(dataFolder, Path.Combine(stateRoot, HotUpdatePaths.PendingInstallFileName)))
        {
            DurableFiles.FlushDirectory(stateRoot);
        }
    }

    /// <summary>Flushes the staged files' folders, then writes the record durably.</summary>
    public static void Write(string dataFolder, string stagingRoot, string stateRoot, HotUpdatePendingInstallInfo record)
    {
        foreach (var folder in Directory.GetDirectories(stagingRoot, "*", SearchOption.AllDirectories).Append(stagingRoot).Append(dataFolder))
        {
            DurableFiles.FlushDirectory(folder);
        }

        DurableFiles.ReplaceFile(
            dataFolder,
            Path.Combine(stateRoot, HotUpdatePaths.PendingInstallFileName),
            Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(record)),
            Path.Combine(stateRoot, HotUpdatePaths.PendingInstallTemporaryFileName));
    }
}
