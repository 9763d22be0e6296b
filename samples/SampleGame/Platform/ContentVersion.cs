using System.Reflection;

namespace SampleGame.Services;

/// <summary>
/// The versions the game shows: the resource version of the content set in force, and the
/// content version this code was built for.
/// </summary>
public static class ContentVersion
{
    /// <summary>The content version compiled into this assembly.</summary>
    public static string Code { get; } =
        typeof(ContentVersion).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "Vellmark.ContentVersion")?.Value ?? "unknown";

    /// <summary>
    /// The resource version of the content set in force as start-up recorded it; when the game
    /// runs without the start-up layer (tests, tools), the version the content tool wrote into
    /// the scene, and failing that the compiled one.
    /// </summary>
    public static string Resource(string? sceneVersion) =>
        HotUpdateManifestState.IsInitialized ? HotUpdateManifestState.ResourceVersion
        : !string.IsNullOrWhiteSpace(sceneVersion) ? sceneVersion
        : Code;
}
