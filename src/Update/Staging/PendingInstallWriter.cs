using System.Text;
using Vellmark.Engine.Serialization;
using Vellmark.Engine.Storage;

namespace Vellmark.Update.Staging;

/// <summary>
/// The pending-install record that the installer applies at the next start: removed before any
/// staged file changes, written last through <c>pending-install.tmp</c>, flushed and renamed, so
/// a kill at any moment leaves either no record or a whole one that names only finished files.
/// </summary>
internal static class PendingInstallWriter
{
    /// <summary>Removes a record, so none points at staged files that are about to change.</summary>
    public static void Withdraw(string stateRoot)
    {
        var pending = Path.Combine(stateRoot, HotUpdatePaths.PendingInstallFileName);
        if (File.Exists(pending))
        {
            File.Delete(pending);
            DurableFiles.FlushDirectory(stateRoot);
        }
    }

    /// <summary>The target version of the record in place, or null when there is none or it cannot be read.</summary>
    public static string? StagedVersion(string stateRoot)
    {
        var pending = Path.Combine(stateRoot, HotUpdatePaths.PendingInstallFileName);
        try
        {
            return File.Exists(pending) ? JsonRecordMapper.FromJson<HotUpdatePendingInstallInfo>(File.ReadAllText(pending, Encoding.UTF8))?.targetManifest?.version : null;
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Flushes the staged files' folders, then writes the record durably.</summary>
    public static void Write(string dataFolder, string stagingRoot, string stateRoot, HotUpdatePendingInstallInfo record)
    {
        foreach (var folder in Directory.GetDirectories(stagingRoot, "*", SearchOption.AllDirectories).Append(stagingRoot).Append(dataFolder))
        {
            DurableFiles.FlushDirectory(folder);
        }

        DurableFiles.CreateDirectory(stateRoot);
        var temporary = Path.Combine(stateRoot, HotUpdatePaths.PendingInstallTemporaryFileName);
        DurableFiles.WriteAllBytesAndFlush(temporary, Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(record)));
        File.Move(temporary, Path.Combine(stateRoot, HotUpdatePaths.PendingInstallFileName), overwrite: true);
        DurableFiles.FlushDirectory(stateRoot);
    }
}
