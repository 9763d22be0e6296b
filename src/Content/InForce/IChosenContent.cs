namespace Vellmark.Content;

/// <summary>
/// What the start of this process chose to run, as the start-up layer's registry of manifests
/// keeps it: the update client reads it through <see cref="IContentHost.ChosenContent"/>.
/// </summary>
public interface IChosenContent
{
    /// <summary>The manifest the start made active; null until the start has chosen one.</summary>
    ManifestInfo? ActiveManifest { get; }

    /// <summary>Whether the active manifest is the installed one rather than the packaged one.</summary>
    bool UsesInstalledManifest { get; }

    /// <summary>The active manifest's <c>cdnHotVRootUrl</c>; empty when none is active or it names none.</summary>
    string CdnHotVRootUrl { get; }
}
