namespace Vellmark.Update;

/// <summary>
/// Where the update root comes from: the launcher's <c>--update-root URL</c> (or the environment
/// variable <c>VELLMARK_UPDATE_ROOT</c>), else the active manifest's <c>cdnHotVRootUrl</c>.
/// </summary>
public static class UpdateRootSource
{
    /// <summary>The environment variable that names the update root.</summary>
    public const string EnvironmentVariable = "VELLMARK_UPDATE_ROOT";

    /// <summary>
    /// The update root in force: <paramref name="launcherOverride"/> when given, else the
    /// environment variable, else the active manifest's <c>cdnHotVRootUrl</c>; null when none is
    /// set or the one set is no absolute http or https URL (<paramref name="problem"/> says which).
    /// </summary>
    public static Uri? Resolve(Uri? launcherOverride, out string? problem)
    {
        problem = null;
        if (launcherOverride is not null)
        {
            return Checked(launcherOverride.AbsoluteUri, "--update-root", out problem);
        }

        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Checked(fromEnvironment, EnvironmentVariable, out problem);
        }

        var fromManifest = HotUpdateManifestState.ActiveManifest?.cdnHotVRootUrl;
        return string.IsNullOrWhiteSpace(fromManifest) ? null : Checked(fromManifest, "cdnHotVRootUrl", out problem);
    }

    private static Uri? Checked(string text, string source, out string? problem)
    {
        if (Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0)
        {
            problem = null;
            return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
        }

        problem = $"The update root from {source} is not an absolute http or https URL: {text}";
        return null;
    }
}
