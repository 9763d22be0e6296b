using System.Collections;
using System.Text;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Serialization;

public sealed partial class HotUpdateLoadDll
{
    private const string ExpectedPlatform = "Android";
    private const string PackagedManifestSource = "PackagedAssets manifest";
    private const string InstalledManifestSource = "installed manifest";
    private const string SelectedInstalledManifestSource = "selected installed manifest";
    private const string IgnoredInstalledManifestWarning = "Installed manifest is ignored during startup: ";

    /// <summary>
    /// Reads the packaged manifest and the installed one, chooses the active manifest, empties the
    /// install root when the packaged one wins, and records both in the registry.
    /// </summary>
    /// <exception cref="FileNotFoundException">The packaged manifest could not be read.</exception>
    internal IEnumerator InitializeLocalManifest()
    {
        yield return ReadBytesFromPackagedAssets(HotUpdatePaths.ManifestFileName);

        if (!dllBytesByPath.TryGetValue(HotUpdatePaths.ManifestFileName, out var packagedBytes))
        {
            throw new FileNotFoundException("Packaged hot-update manifest could not be loaded.");
        }

        var packaged = ParseManifest(packagedBytes, PackagedManifestSource);
        var installed = TryReadInstalledManifest();
        activeManifest = SelectActiveManifest(packaged, installed);
        ResetInstalledDataWhenPackagedSelected(packaged, activeManifest);
        HotUpdateManifestState.Initialize(packaged, activeManifest);
        dllBytesByPath.Remove(HotUpdatePaths.ManifestFileName);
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
        var path = GetInstalledPath(HotUpdatePaths.ManifestFileName);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length == 0)
            {
                throw new InvalidDataException(InstalledManifestSource + " is empty.");
            }

            return MapAndValidate(bytes, InstalledManifestSource);
        }
        catch (Exception ex)
        {
            // Whatever is wrong with the installed manifest, the packaged content still boots.
            EngineLog.Warning(IgnoredInstalledManifestWarning + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// The active manifest: <paramref name="installed"/> when it is newer, keeps the receipt that
    /// the packaged manifest lists, validates and has every override intact on disk; else <paramref name="packaged"/>.
    /// </summary>
    internal ManifestInfo SelectActiveManifest(ManifestInfo packaged, ManifestInfo? installed)
    {
        ArgumentNullException.ThrowIfNull(packaged);
        if (installed is null || !VersionComparer.IsNewerVersion(installed.version, packaged.version))
        {
            return packaged;
        }

        var receiptPath = HotUpdatePaths.GetPlatformFileRelativePath(packaged.platform, RuntimeAssembliesReceiptPath);
        if (packaged.startupFiles?.Contains(receiptPath) == true && installed.startupFiles?.Contains(receiptPath) != true)
        {
            return IgnoreInstalledManifest(packaged, "installed snapshot predates runtime assembly load receipts");
        }

        try
        {
            HotUpdateManifestValidator.Validate(installed, SelectedInstalledManifestSource, requireDownloadUrl: false, ExpectedPlatform);
        }
        catch (InvalidDataException ex)
        {
            return IgnoreInstalledManifest(packaged, ex.Message);
        }

        foreach (var entry in HotUpdateManifestValidator.GetInstalledOverrideFiles(packaged, installed))
        {
            var manifestPath = HotUpdatePaths.NormalizeRelativePath(entry.path);
            var fullPath = HotUpdatePaths.GetSafeFilePath(HotUpdatePaths.InstallRoot, manifestPath);
            if (!HotUpdateManifestValidator.IsFileValid(fullPath, entry))
            {
                return IgnoreInstalledManifest(packaged, "installed file is missing or invalid: " + manifestPath);
            }
        }

        if (SignedContentPolicy.Current.AcceptInstalled(installed) is { } refusal)
        {
            return IgnoreInstalledManifest(packaged, refusal);
        }

        return HotUpdateTrial.TryTakeTry(installed, out var rejection) ? installed : IgnoreInstalledManifest(packaged, rejection);
    }

    /// <summary>Warns why the installed manifest is not used and returns <paramref name="packaged"/>.</summary>
    internal ManifestInfo IgnoreInstalledManifest(ManifestInfo packaged, string reason)
    {
        EngineLog.Warning(IgnoredInstalledManifestWarning + reason);
        return packaged;
    }

    /// <summary>Deletes and recreates the install root when the packaged record itself was selected.</summary>
    internal static void ResetInstalledDataWhenPackagedSelected(ManifestInfo packaged, ManifestInfo selected)
    {
        if (!ReferenceEquals(selected, packaged))
        {
            return;
        }

        var installRoot = HotUpdatePaths.InstallRoot;
        if (Directory.Exists(installRoot))
        {
            Directory.Delete(installRoot, recursive: true);
        }

        Directory.CreateDirectory(installRoot);
    }

    private static ManifestInfo MapAndValidate(byte[] bytes, string source)
    {
        var manifest = JsonRecordMapper.FromJson(Encoding.UTF8.GetString(bytes), HotUpdateJsonContext.Default.ManifestInfo);
        HotUpdateManifestValidator.Validate(manifest, source, requireDownloadUrl: false, ExpectedPlatform);

        // The validator refuses an absent record, so the manifest is present here.
        return manifest!;
    }
}
