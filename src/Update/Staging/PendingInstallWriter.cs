using Vellmark.Content;

namespace Vellmark.Update.Staging;

/// <summary>The update client's side of the one staging writer, <see cref="StagingArea"/>.</summary>
internal static class PendingInstallWriter
{
    /// <summary>Removes a record, so none points at staged files that are about to change.</summary>
    public static void Withdraw(string dataFolder) => StagingArea.Withdraw(dataFolder);

    /// <summary>Makes the staged files durable, keeps the set's proof, then writes the record.</summary>
    public static void Write(string dataFolder, HotUpdatePendingInstallInfo record, Vellmark.Releases.Proofs.ContentProof proof) =>
        StagingArea.Commit(dataFolder, record, proof);
}
