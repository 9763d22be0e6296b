using Vellmark.Content;
using Vellmark.Storage;

// A recorded highest accepted version that no confirmed set held vouches for. The record alone
// says nothing a writer of the data folder could not have written: raised past every release, it
// would keep the device from every release for good. Once a check online has verified the
// repository, such a record is set back to what the proofs held vouch for, so one check moves
// the device forward; the floor from those proofs stays as it was.
public sealed partial class SignedContentPolicy
{
    /// <summary>
    /// Sets the recorded highest accepted version of <paramref name="stateRoot"/> back to the
    /// highest version that a confirmed set held (the installed set when it is not on trial, the
    /// last good set) vouches for with its proof, or removes it when none does, with a warning;
    /// a record at or below that version is left as it is. For the update client, after its check
    /// has verified the repository. Never raises.
    /// </summary>
    /// <returns>True when the record was set back or removed.</returns>
    public bool SetBackUnvouchedHighestAccepted(string stateRoot)
    {
        if (!IsEnabled || _trustedRoot is null || ReadHighestAccepted(stateRoot) is not { } recorded)
        {
            return false;
        }

        var dataFolder = Path.GetDirectoryName(Path.GetFullPath(stateRoot))!;
        string? vouched = null;
        foreach (var confirmed in ConfirmedSets(stateRoot))
        {
            if ((vouched is null || VersionComparer.IsNewerVersion(confirmed.version!, vouched)) && VouchesFor(confirmed, stateRoot))
            {
                vouched = confirmed.version;
            }
        }

        if (vouched is not null && !VersionComparer.IsNewerVersion(recorded, vouched))
        {
            return false;
        }

        try
        {
            if (vouched is null)
            {
                ContainedFiles.DeleteFile(dataFolder, Path.Combine(stateRoot, SignedContentNames.HighestAcceptedVersionFileName));
                DurableFiles.FlushDirectory(stateRoot);
            }
            else
            {
                WriteHighestAccepted(stateRoot, vouched);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ContentHost.Current.Warning("The recorded highest accepted content version " + recorded + ", which no content held vouches for, could not be set back: " + ex.Message);
            return false;
        }

        ContentHost.Current.Warning("The recorded highest accepted content version " + recorded + " is vouched for by no content held; it is set back to "
            + (vouched is null ? "none" : vouched) + ".");
        return true;
    }
}
