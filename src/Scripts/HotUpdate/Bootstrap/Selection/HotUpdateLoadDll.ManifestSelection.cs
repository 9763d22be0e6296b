using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Vellmark.Content;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Serialization;
using Vellmark.Storage;

public sealed partial class HotUpdateLoadDll
{
    private const string PackagedManifestSource = "PackagedAssets manifest";
    internal const string IgnoredInstalledManifestWarning = "Installed manifest is ignored during startup: ";

    private static string ExpectedPlatform => HotUpdatePaths.CurrentPlatformFolder;

    /// <summary>
    /// Reads the packaged manifest and the installed one, chooses the active manifest, empties the
    /// install root when the packaged one wins, and records both in the registry.
    /// </summary>
    /// <exception cref="FileNotFoundException">The packaged manifest could not be read.</exception>
    internal IEnumerator InitializeLocalManifest()
    {
        if (packagedManifest is null)
        {
            yield return ReadPackagedManifest();
        }

        var packaged = packagedManifest!;
        var installed = TryReadInstalledManifest();
        activeManifest = SelectActiveManifest(packaged, installed);
        ResetInstalledDataWhenPackagedSelected(packaged, activeManifest);
        HotUpdateManifestState.Initialize(packaged, activeManifest);
        dllBytesByPath.Remove(HotUpdatePaths.ManifestFileName);
        packagedManifest = null;
    }

    /// <summary>Reads and parses the packaged manifest into <see cref="packagedManifest"/>; it stays in the byte store until the selection.</summary>
    /// <exception cref="FileNotFoundException">The packaged manifest could not be read.</exception>
    internal IEnumerator ReadPackagedManifest()
    {
        yield return ReadBytesFromPackagedAssets(HotUpdatePaths.ManifestFileName);

        if (!dllBytesByPath.TryGetValue(HotUpdatePaths.ManifestFileName, out var packagedBytes))
        {
            throw new FileNotFoundException("Packaged hot-update manifest could not be loaded.");
        }

        packagedManifest = ParseManifest(packagedBytes, PackagedManifestSource);
    }

    /// <summary>Maps a manifest's bytes to a record and validates it (normalising it in place).</summary>
    /// <exception cref="InvalidDataException">The bytes are empty or the manifest breaks a rule.</exception>
    /// <exception cref="ArgumentException">The text is not valid JSON.</exception>
    internal static ManifestInfo ParseManifest(byte[]? bytes, string source)
    {
        if (bytes is null || bytes.Length == 0)
        {
            throw new InvalidDataException(source + " is empty.");
        }

        return MapAndValidate(bytes, source);
    }

    /// <summary>The installed manifest, validated; absent when there is none or it cannot be used (with a warning).</summary>
    internal static ManifestInfo? TryReadInstalledManifest()
    {
        var installRoot = StartFolders.InstallRoot;
        var path = GetInstalledPath(HotUpdatePaths.ManifestFileName);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return ReadInstalledManifest(installRoot, path);
        }
        catch (Exception ex)
        {
            // Whatever is wrong with the installed manifest, the packaged content still boots.
            EngineLog.Warning(IgnoredInstalledManifestWarning + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads, maps and validates the installed manifest at <paramref name="path"/> below
    /// <paramref name="installRoot"/>; the content tool reads a device's installed manifest with it.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is empty or too large, or the manifest breaks a rule.</exception>
    /// <exception cref="IOException">The file cannot be read, or a link or a special file is on the way.</exception>
    /// <exception cref="ArgumentException">The text is not valid JSON.</exception>
    internal static ManifestInfo ReadInstalledManifest(string installRoot, string path) =>
        ContentInForceReader.ReadInstalledManifest(installRoot, path);

    /// <summary>
    /// The active manifest: <paramref name="installed"/> when it is newer, keeps the receipt that
    /// the packaged manifest lists, validates and has every override intact on disk; else <paramref name="packaged"/>.
    /// </summary>
    internal ManifestInfo SelectActiveManifest(ManifestInfo packaged, ManifestInfo? installed)
    {
        ArgumentNullException.ThrowIfNull(packaged);
        HotUpdateManifestState.Fallback = null;
        HotUpdateStart.Current.ActiveTargets = null;
        if (!IsInstalledContentUsable(packaged, installed, StartFolders.InstallRoot, out var fault, checkedByStart: true))
        {
            return fault is null ? packaged : FallBack(packaged, installed!, ContentRefusal.Invalid, fault);
        }

        var verdict = SignedContentPolicy.Current.JudgeInstalled(installed, packaged.version!, StartFolders.StateRoot, record: true);
        if (!verdict.IsAccepted)
        {
            return FallBack(packaged, installed, verdict.Refusal!.Value, verdict.Message!);
        }

        if (!HotUpdateTrial.TryTakeTry(installed, out var rejection))
        {
            return FallBack(packaged, installed, ContentRefusal.TrialSpent, rejection);
        }

        HotUpdateStart.Current.ActiveTargets = verdict.Targets is { } targets ? new SignedSet(installed, targets) : null;
        return installed;
    }

    /// <summary>
    /// The manifest that the next start would make active, by the rules of <see cref="SelectActiveManifest"/>
    /// but without writing anything: no trial try is taken and no accepted version recorded. For
    /// reports; a version on trial with no tries left counts as refused, as the next start refuses it.
    /// </summary>
    /// <param name="packaged">The packaged manifest.</param>
    /// <param name="installed">The installed manifest, or null.</param>
    /// <param name="refusal">Why a newer installed manifest is not used; null when it is, or when it is not newer.</param>
    internal static ManifestInfo PreviewActiveManifest(ManifestInfo packaged, ManifestInfo? installed, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(packaged);
        if (!IsInstalledContentUsable(packaged, installed, StartFolders.InstallRoot, out refusal))
        {
            return refusal is null ? packaged : HotUpdateSlots.PreviewPrevious(StartFolders.DataFolder, packaged) ?? packaged;
        }

        var verdict = SignedContentPolicy.Current.JudgeInstalled(installed, packaged.version!, StartFolders.StateRoot, record: false);
        refusal = verdict.IsAccepted ? HotUpdateTrial.FindRejection(installed) : verdict.Message;
        return refusal is null ? installed : HotUpdateSlots.PreviewPrevious(StartFolders.DataFolder, packaged) ?? packaged;
    }

    /// <summary>
    /// Whether <paramref name="installed"/> may be active as far as its record and its files below
    /// <paramref name="installRoot"/> go, by the content model's reader of what is in force
    /// (<see cref="ContentInForceReader.IsInstalledUsable"/>).
    /// </summary>
    /// <param name="fault">Why a newer installed manifest fails; null when it passes or is not newer.</param>
    /// <param name="checkedByStart">
    /// The start's own selection, which checks every installed byte again as it loads it: the
    /// install root's record of checked files is trusted and kept, where this start may change
    /// the content (only then can a file found bad while loading remove the record again).
    /// </param>
    internal static bool IsInstalledContentUsable(ManifestInfo packaged, [NotNullWhen(true)] ManifestInfo? installed, string installRoot, out string? fault, bool checkedByStart = false) =>
        ContentInForceReader.IsInstalledUsable(
            packaged,
            installed,
            installRoot,
            out fault,
            checkedByStart && HotUpdateDataFolderAccess.Current is { CanChangeContent: true } ? InstalledFileCheck.TrustCheckedRecord : InstalledFileCheck.Full);

    /// <summary>Warns why the installed manifest is not used and returns <paramref name="packaged"/>.</summary>
    internal ManifestInfo IgnoreInstalledManifest(ManifestInfo packaged, string reason)
    {
        EngineLog.Warning(IgnoredInstalledManifestWarning + reason);
        return packaged;
    }

    // A set the start leaves is never left silently: one warning, and the reason is kept for the
    // game (the registry) and for the tools (the state folder's last refusal). The last good set
    // runs in its place when it passes every check; the packaged content only when it does not.
    private ManifestInfo FallBack(ManifestInfo packaged, ManifestInfo installed, ContentRefusal reason, string message)
    {
        var previous = HotUpdateSlots.TrySwitchToPrevious(StartFolders.DataFolder, packaged);
        var run = previous ?? packaged;
        var fallback = new HotUpdateFallback(installed.version ?? "(none)", run.version!, reason, message);
        HotUpdateManifestState.Fallback = fallback;
        HotUpdateRefusalRecord.TryWrite(StartFolders.StateRoot, fallback);

        // The content's own faults keep the warning their rules give; a refusal says what runs instead.
        var warning = previous is not null
            ? $"{message}; content version {fallback.LeftVersion} is left and the last good {fallback.RunVersion} runs"
            : reason == ContentRefusal.Invalid ? message : $"{message}; content version {fallback.LeftVersion} is left and {fallback.RunVersion} runs";
        IgnoreInstalledManifest(packaged, warning);
        return run;
    }

    /// <summary>
    /// Deletes and recreates the install root when the packaged record itself was selected. The
    /// install root stays as it is while a pending record exists (a retried install still needs the
    /// files it does not copy), and when another client runs on the content or the data folder
    /// cannot be written (<see cref="HotUpdateDataFolderAccess"/>).
    /// </summary>
    internal static void ResetInstalledDataWhenPackagedSelected(ManifestInfo packaged, ManifestInfo selected)
    {
        if (!ReferenceEquals(selected, packaged)
            || HotUpdateDataFolderAccess.Current is { CanChangeContent: false }
            || File.Exists(StartFolders.PendingInstallPath()))
        {
            return;
        }

        var installRoot = StartFolders.InstallRoot;
        if (Directory.Exists(installRoot))
        {
            // A link in the install root's place goes itself; its target is not touched.
            if (new DirectoryInfo(installRoot).LinkTarget is not null)
            {
                File.Delete(installRoot);
            }
            else
            {
                Directory.Delete(installRoot, recursive: true);
            }
        }

        ContainedFiles.CreateDirectory(StartFolders.DataFolder, installRoot);

        // The last good set is older than the installed one, so no newer than the packaged content either.
        HotUpdateSlots.RemovePrevious(StartFolders.DataFolder);
    }

    private static ManifestInfo MapAndValidate(byte[] bytes, string source)
    {
        var manifest = JsonRecordMapper.FromJson(Encoding.UTF8.GetString(bytes), HotUpdateJsonContext.Default.ManifestInfo);
        HotUpdateManifestValidator.Validate(manifest, source, requireDownloadUrl: false, ExpectedPlatform);

        // The validator refuses an absent record, so the manifest is present here.
        return manifest!;
    }
}
