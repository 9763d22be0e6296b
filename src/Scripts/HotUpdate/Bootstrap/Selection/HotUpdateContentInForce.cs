using Vellmark.Engine.Loading.Files;
using Vellmark.Engine.Logging;

/// <summary>
/// The content a start-up would run with now, found by the boot driver's own selection rules but
/// without applying a staged update, emptying the install root or writing anything else: for
/// reports such as the launcher's <c>--version</c>. Any thread but the frame thread (the packaged
/// manifest is read through the engine's loader and waited for).
/// </summary>
/// <param name="Version">The version of the manifest in force; null when the packaged manifest cannot be used.</param>
/// <param name="IsInstalled">Whether the installed manifest is in force rather than the packaged one.</param>
/// <param name="StagedVersion">The target version of a staged update that the next start applies; null when none is staged.</param>
/// <param name="Notes">Why the installed content or the staged update is not used, or why nothing can start, one line each.</param>
public sealed record HotUpdateContentInForce(string? Version, bool IsInstalled, string? StagedVersion, IReadOnlyList<string> Notes)
{
    private static readonly TimeSpan s_readLimit = TimeSpan.FromSeconds(30);

    /// <summary>Finds the content in force for the folders of the current start (<see cref="HotUpdateStart.Folders"/>).</summary>
    public static HotUpdateContentInForce Find()
    {
        var notes = new List<string>();
        void Collect(EngineLogEntry entry)
        {
            if (entry.Level != EngineLogLevel.Info)
            {
                notes.Add(entry.Message);
            }
        }

        EngineLog.MessageLogged += Collect;
        try
        {
            var staged = ReadStagedVersion(notes);
            if (!TryReadPackagedManifest(notes, out var packaged))
            {
                return new HotUpdateContentInForce(null, false, staged, notes);
            }

            // The preview takes no trial try and records no accepted version: a report changes nothing.
            var selected = HotUpdateLoadDll.PreviewActiveManifest(packaged, HotUpdateLoadDll.TryReadInstalledManifest(), out var refusal);
            if (refusal is not null)
            {
                notes.Add(HotUpdateLoadDll.IgnoredInstalledManifestWarning + refusal);
            }

            return new HotUpdateContentInForce(selected.version, !ReferenceEquals(selected, packaged), staged, notes);
        }
        finally
        {
            EngineLog.MessageLogged -= Collect;
        }
    }

    private static bool TryReadPackagedManifest(List<string> notes, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ManifestInfo? manifest)
    {
        manifest = null;
        string uri;
        try
        {
            uri = HotUpdateStart.Current.Folders.PackagedPlatformFileUri(HotUpdatePaths.ManifestFileName);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidDataException)
        {
            notes.Add("The packaged-assets folder cannot be used: " + ex.Message);
            return false;
        }

        using var request = FileRequest.Get(uri);
        request.Send();
        if (!SpinWait.SpinUntil(() => request.IsDone, s_readLimit) || !request.Succeeded)
        {
            notes.Add("The packaged manifest cannot be read: " + (request.Error ?? uri));
            return false;
        }

        try
        {
            manifest = HotUpdateLoadDll.ParseManifest(request.Bytes, "PackagedAssets manifest");
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidDataException)
        {
            notes.Add(ex.Message);
            return false;
        }
    }

    private static string? ReadStagedVersion(List<string> notes)
    {
        var record = HotUpdateStart.Current.Folders.PendingInstallPath();
        if (!File.Exists(record))
        {
            return null;
        }

        try
        {
            return HotUpdatePendingInstaller.ReadPendingInstall(record).targetManifest?.version;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            notes.Add("The staged update's record cannot be read: " + ex.Message);
            return null;
        }
    }
}
