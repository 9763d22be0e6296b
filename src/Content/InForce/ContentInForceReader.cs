using System.Diagnostics.CodeAnalysis;
using System.Text;
using Vellmark.Storage;

namespace Vellmark.Content;

/// <summary>
/// Which content set is in force, read one way for everyone: the start's selection and its
/// preview for reports, the content tool's judgement of a device's data folder, and the update
/// client's question of what the start of its process chose. The installed set is in force when
/// it is newer than the packaged one, keeps the receipt the packaged manifest lists, validates and
/// has every overriding file intact; what only a client's build and state decide on top of that
/// (signed-content trust, trials, the last good set) is the start's to judge.
/// </summary>
public static class ContentInForceReader
{
    private const string RuntimeAssembliesReceiptPath = HotUpdateManifestValidator.RuntimeAssembliesReceiptRelativePath;
    private const string SelectedInstalledManifestSource = "selected installed manifest";
    private const string InstalledManifestSource = "installed manifest";

    /// <summary>
    /// The set in force below <paramref name="installRoot"/> as far as its record and files go:
    /// the installed set when <see cref="IsInstalledUsable"/> passes it, else <paramref name="packaged"/>.
    /// An installed manifest that cannot be read leaves the packaged one in force, as at start-up.
    /// Writes nothing.
    /// </summary>
    public static InForceSet Find(ManifestInfo packaged, string installRoot)
    {
        var installed = TryReadSet(installRoot);
        return IsInstalledUsable(packaged, installed, installRoot, out _)
            ? new InForceSet(installed, IsInstalled: true)
            : new InForceSet(packaged, IsInstalled: false);
    }

    /// <summary>
    /// The manifest of the content set in the slot <paramref name="root"/> (the install root or
    /// the last good set), validated; null when there is none or it cannot be read. Never raises.
    /// </summary>
    public static ManifestInfo? TryReadSet(string root)
    {
        var path = ManifestPathIn(root);
        try
        {
            return File.Exists(path) ? ReadInstalledManifest(root, path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Where the manifest of the slot <paramref name="root"/> lies.</summary>
    public static string ManifestPathIn(string root) =>
        HotUpdatePaths.GetSafeFilePath(root, HotUpdatePaths.GetManifestRelativePath(HotUpdatePaths.CurrentPlatformFolder));

    /// <summary>Reads, maps and validates the installed manifest at <paramref name="path"/> below <paramref name="installRoot"/>.</summary>
    /// <exception cref="InvalidDataException">The file is empty or too large, or the manifest breaks a rule.</exception>
    /// <exception cref="IOException">The file cannot be read, or a link or a special file is on the way.</exception>
    /// <exception cref="ArgumentException">The text is not valid JSON.</exception>
    public static ManifestInfo ReadInstalledManifest(string installRoot, string path)
    {
        // Only a regular file of bounded size is read: a FIFO or a device in its place cannot hang the start.
        var bytes = ContainedFiles.ReadAllBytes(installRoot, path);
        if (bytes.Length == 0)
        {
            throw new InvalidDataException(InstalledManifestSource + " is empty.");
        }

        var manifest = ContentJson.FromJson(Encoding.UTF8.GetString(bytes), HotUpdateJsonContext.Default.ManifestInfo);
        HotUpdateManifestValidator.Validate(manifest, InstalledManifestSource, requireDownloadUrl: false, HotUpdatePaths.CurrentPlatformFolder);

        // The validator refuses an absent record, so the manifest is present here.
        return manifest!;
    }

    /// <summary>The set the start of this process chose, from the start-up layer's registry.</summary>
    /// <exception cref="InvalidOperationException">The start-up has not chosen a manifest yet.</exception>
    public static InForceSet ChosenByStart()
    {
        var chosen = ContentHost.Current.ChosenContent;
        return chosen.ActiveManifest is { } active
            ? new InForceSet(active, chosen.UsesInstalledManifest)
            : throw new InvalidOperationException("No content is in force yet: the start-up has not chosen a manifest.");
    }

    /// <summary>
    /// Whether <paramref name="installed"/> may be active as far as its record and its files below
    /// <paramref name="installRoot"/> go: it is newer than <paramref name="packaged"/>, keeps the
    /// receipt that the packaged manifest lists, validates and has every override intact.
    /// </summary>
    /// <param name="fault">Why a newer installed manifest fails; null when it passes or is not newer.</param>
    /// <param name="check">How the overrides are checked; only <see cref="InstalledFileCheck.TrustCheckedRecord"/> writes (the record of checked files).</param>
    public static bool IsInstalledUsable(ManifestInfo packaged, [NotNullWhen(true)] ManifestInfo? installed, string installRoot, out string? fault, InstalledFileCheck check = InstalledFileCheck.Full)
    {
        ArgumentNullException.ThrowIfNull(packaged);
        fault = null;
        if (installed is null || !VersionComparer.IsNewerVersion(installed.version, packaged.version))
        {
            return false;
        }

        var receiptPath = HotUpdatePaths.GetPlatformFileRelativePath(packaged.platform, RuntimeAssembliesReceiptPath);
        if (packaged.startupFiles?.Contains(receiptPath) == true && installed.startupFiles?.Contains(receiptPath) != true)
        {
            fault = "installed snapshot predates runtime assembly load receipts";
            return false;
        }

        try
        {
            HotUpdateManifestValidator.Validate(installed, SelectedInstalledManifestSource, requireDownloadUrl: false, HotUpdatePaths.CurrentPlatformFolder);
        }
        catch (InvalidDataException ex)
        {
            fault = ex.Message;
            return false;
        }

        // The record is trusted only where a file found bad while loading can remove it again.
        var record = check == InstalledFileCheck.TrustCheckedRecord ? VerifiedInstalledFiles.Load(installRoot) : null;

        // The overrides are hashed across the cores; the first bad one in the manifest's order decides.
        var overrides = HotUpdateManifestValidator.GetInstalledOverrideFiles(packaged, installed);
        var firstBad = OrderedParallelChecks.FindFirstFailure(overrides.Count, index =>
        {
            var manifestPath = HotUpdatePaths.NormalizeRelativePath(overrides[index].path);
            var fullPath = HotUpdatePaths.GetSafeFilePath(installRoot, manifestPath);
            if (record?.Vouches(manifestPath, fullPath, overrides[index]) == true)
            {
                return true;
            }

            var valid = HotUpdateManifestValidator.IsFileValid(installRoot, fullPath, overrides[index], null, out var identity);
            if (valid && identity is { } checkedIdentity)
            {
                record?.Add(manifestPath, overrides[index], checkedIdentity);
            }

            return valid;
        });
        if (firstBad >= 0)
        {
            fault = "installed file is missing or invalid: " + HotUpdatePaths.NormalizeRelativePath(overrides[firstBad].path);
            return false;
        }

        if (record is { HasChanges: true })
        {
            record.TrySave(installRoot, installed);
        }

        return true;
    }
}
