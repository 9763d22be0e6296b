using Vellmark.ContentTool.Verifying;

namespace Vellmark.ContentTool.Staging;

/// <summary>
/// The content set a device runs with: the installed manifest when it validates, is newer than
/// the packaged one and has its overriding files intact (as the client's start-up chooses), else
/// the packaged manifest.
/// </summary>
internal sealed record InForceContent(ManifestInfo Manifest, bool IsInstalled)
{
    private const string Platform = "Android";

    public static InForceContent Find(string dataDirectory, string assetsDirectory)
    {
        var packaged = ContentSetVerifier.ReadManifest(assetsDirectory);
        HotUpdateManifestValidator.Validate(packaged, ContentSetVerifier.ManifestSource, false, Platform);

        var installRoot = Path.Combine(dataDirectory, "HotUpdate");
        var installed = TryReadInstalled(installRoot);
        if (installed is not null
            && VersionComparer.IsNewerVersion(installed.version!, packaged.version!)
            && HotUpdateManifestValidator.GetInstalledOverrideFiles(packaged, installed)
                .All(f => HotUpdateManifestValidator.IsFileValid(HotUpdatePaths.GetSafeFilePath(installRoot, f.path!), f)))
        {
            return new InForceContent(installed, IsInstalled: true);
        }

        return new InForceContent(packaged, IsInstalled: false);
    }

    private static ManifestInfo? TryReadInstalled(string installRoot)
    {
        if (!File.Exists(ContentSetPaths.File(installRoot, HotUpdatePaths.ManifestFileName)))
        {
            return null;
        }

        try
        {
            var manifest = ContentSetVerifier.ReadManifest(installRoot);
            HotUpdateManifestValidator.Validate(manifest, "installed manifest", false, Platform);
            return manifest;
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
        {
            return null;
        }
    }
}
