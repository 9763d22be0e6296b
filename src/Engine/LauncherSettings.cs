namespace Vellmark.Engine;

/// <summary>
/// What the launcher was told about updates, for the game code that looks for them (the update
/// client). The launcher sets both once, from its command line and environment, before the
/// start-up begins; everything else only reads them. A host without the launcher (tests, tools)
/// keeps the defaults or sets them itself.
/// </summary>
public static class LauncherSettings
{
    /// <summary>The environment variable that names the update root when <c>--update-root</c> is not given.</summary>
    public const string UpdateRootVariable = "VELLMARK_UPDATE_ROOT";

    private static Uri? s_updateRoot;

    /// <summary>
    /// The update root that replaces the active manifest's <c>cdnHotVRootUrl</c> (from
    /// <c>--update-root</c>, else <see cref="UpdateRootVariable"/>); null to use the manifest's.
    /// Always an absolute http or https URL.
    /// </summary>
    /// <exception cref="ArgumentException">Set to a URL that <see cref="TryParseUpdateRoot"/> refuses.</exception>
    public static Uri? UpdateRoot
    {
        get => s_updateRoot;
        set
        {
            if (value is not null && !IsHttpUrl(value))
            {
                throw new ArgumentException("The update root must be an absolute http or https URL: " + value, nameof(value));
            }

            s_updateRoot = value;
        }
    }

    /// <summary>
    /// The delegated targets role the update client takes releases from (<c>--update-channel</c>);
    /// null for the top-level targets role.
    /// </summary>
    public static string? UpdateChannel { get; set; }

    /// <summary>True when <c>--no-update-check</c> was given: this run does not look for updates.</summary>
    public static bool UpdateCheckDisabled { get; set; }

    /// <summary>Reads <paramref name="text"/> as an update root: an absolute http or https URL with a host. Never fails.</summary>
    public static bool TryParseUpdateRoot(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? root)
    {
        root = Uri.TryCreate(text?.Trim(), UriKind.Absolute, out var parsed) && IsHttpUrl(parsed) ? parsed : null;
        return root is not null;
    }

    /// <summary>Puts every setting back to its default.</summary>
    public static void Reset()
    {
        s_updateRoot = null;
        UpdateChannel = null;
        UpdateCheckDisabled = false;
    }

    private static bool IsHttpUrl(Uri uri) =>
        uri.IsAbsoluteUri
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;
}
