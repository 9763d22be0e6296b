namespace Vellmark.Content;

/// <summary>The content set a device runs with: its manifest, and whether it is the installed one.</summary>
/// <param name="Manifest">The manifest in force, validated.</param>
/// <param name="IsInstalled">True when the installed manifest is in force rather than the packaged one.</param>
public sealed record InForceSet(ManifestInfo Manifest, bool IsInstalled);
