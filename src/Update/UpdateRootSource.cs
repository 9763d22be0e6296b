using Vellmark.Content;
using Vellmark.Engine;

namespace Vellmark.Update;

/// <summary>
/// Where the update root comes from: the launcher's <c>--update-root URL</c> (or its environment
/// variable <c>VELLMARK_UPDATE_ROOT</c>), as <see cref="LauncherSettings.UpdateRoot"/> holds it,
/// else the active manifest's <c>cdnHotVRootUrl</c>.
/// </summary>
public static class UpdateRootSource
{
    /// <summary>
    /// The update root in force, ending in "/"; null when the launcher set none and the active
    /// manifest has none (or no manifest is active yet), or when the manifest's is no http or https
    /// URL (<paramref name="problem"/> says so).
    /// </summary>
    public static Uri? Resolve(out string? problem)
    {
        problem = null;
        var root = LauncherSettings.UpdateRoot;
        if (root is null)
        {
            var fromManifest = ContentHost.Current.ChosenContent.CdnHotVRootUrl;
            if (string.IsNullOrWhiteSpace(fromManifest))
            {
                return null;
            }

            if (!LauncherSettings.TryParseUpdateRoot(fromManifest, out root))
            {
                problem = "The update root from the manifest's cdnHotVRootUrl is not an absolute http or https URL: " + fromManifest;
                return null;
            }
        }

        return root.AbsoluteUri.EndsWith('/') ? root : new Uri(root.AbsoluteUri + "/");
    }
}
