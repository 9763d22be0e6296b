using Vellmark.Content;
using Vellmark.ContentTool.Verifying;

namespace Vellmark.ContentTool.Staging;

/// <summary>
/// The content set a device runs with, judged by the content model's reader of what is in force:
/// the installed manifest when the client's start-up would find it usable (readable, newer than
/// the packaged one, valid, with its receipt and its overriding files intact), else the packaged
/// manifest. What only the client's build and state decide (signed-content trust, trials) does not
/// change which files lie where, so staging leaves it to the client.
/// </summary>
internal static class InForceContent
{
    public static InForceSet Find(string dataDirectory, string assetsDirectory)
    {
        var packaged = ContentSetVerifier.ReadManifest(assetsDirectory);
        HotUpdateManifestValidator.Validate(packaged, ContentSetVerifier.ManifestSource, false, HotUpdatePaths.CurrentPlatformFolder);
        return ContentInForceReader.Find(packaged, HotUpdatePaths.GetInstallRoot(dataDirectory));
    }
}
