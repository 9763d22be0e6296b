using Vellmark.ContentTool.Verifying;

namespace Vellmark.ContentTool.Staging;

/// <summary>
/// The content set a device runs with: the installed manifest when the client's start-up would
/// find it usable (readable, newer than the packaged one, valid, with its receipt and its
/// overriding files intact), judged by the start-up's own rules, else the packaged manifest.
/// What only the client's build and state decide (signed-content trust, trials) does not change
/// which files lie where, so staging leaves it to the client.
/// </summary>
internal sealed record InForceContent(ManifestInfo Manifest, bool IsInstalled)
{
    public static InForceContent Find(string dataDirectory, string assetsDirectory)
    {
        var packaged = ContentSetVerifier.ReadManifest(assetsDirectory);
        HotUpdateManifestValidator.Validate(packaged, ContentSetVerifier.ManifestSource, false, HotUpdatePaths.CurrentPlatformFolder);

        var installRoot = HotUpdatePaths.GetInstallRoot(dataDirectory);
        // As at start-up, an installed manifest that cannot be read leaves the packaged one in force.
        var installed = HotUpdateSlots.TryReadSet(installRoot);
        return HotUpdateLoadDll.IsInstalledContentUsable(packaged, installed, installRoot, out _)
            ? new InForceContent(installed, IsInstalled: true)
            : new InForceContent(packaged, IsInstalled: false);
    }
}
