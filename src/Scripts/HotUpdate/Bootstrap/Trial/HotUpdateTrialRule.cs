/// <summary>
/// What tells a trial record that an install wrote from one that a writer of the data folder did.
/// With a trusted root, an install puts on trial only a release newer than the highest accepted
/// version (the floor refuses any other), and a version is recorded as accepted only once its
/// trial has ended; so a trial of a version at or below the recorded one was never begun by an
/// install here. Such a record would reject content that already passed its trial: it is refused
/// as damaged, and the start drops it with a warning.
/// </summary>
internal static class HotUpdateTrialRule
{
    /// <exception cref="InvalidDataException">The record names a version at or below the highest accepted one.</exception>
    public static void EnsureAboveAccepted(HotUpdateTrialInfo trial, string stateRoot)
    {
        if (!SignedContentPolicy.Current.IsEnabled || SignedContentPolicy.ReadHighestAccepted(stateRoot) is not { } accepted)
        {
            return;
        }

        if (!VersionComparer.IsNewerVersion(trial.version, accepted))
        {
            throw new InvalidDataException("Hot-update trial record names content version " + trial.version + ", which is at or below the highest accepted version " + accepted + " and so passed its trial already.");
        }
    }
}
