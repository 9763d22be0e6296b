/// <summary>
/// What <see cref="HotUpdateManifestState"/> holds for one start: its packaged and active
/// manifests, why it does not run the installed content in force, and the paths it looks up.
/// </summary>
internal sealed class HotUpdateManifestRecord
{
    public ManifestInfo? PackagedManifest { get; set; }

    public ManifestInfo? ActiveManifest { get; set; }

    public HotUpdateFallback? Fallback { get; set; }

    public HashSet<string> ActiveFilePaths { get; set; } = new(StringComparer.Ordinal);

    public HashSet<string> InstalledOverridePaths { get; set; } = new(StringComparer.Ordinal);
}
