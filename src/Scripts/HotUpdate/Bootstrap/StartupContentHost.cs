using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Vellmark.Content;
using Vellmark.Engine;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Logging;

/// <summary>
/// The content model's host in a program with the start-up layer: the engine's folders, log and
/// update channel, and the start-up's own manifest rules. Connected as soon as this assembly loads;
/// a library that uses the content model on its own (the update client, the content tool) calls
/// <see cref="Connect"/> when it loads, since it may run before anything of the start-up layer.
/// </summary>
public sealed class StartupContentHost : IContentHost
{
    private StartupContentHost()
    {
    }

    /// <inheritdoc />
    public string DataFolderPath => EngineFolders.DataFolderPath;

    /// <inheritdoc />
    public string PackagedAssetsPath => EngineFolders.PackagedAssetsPath;

    /// <inheritdoc />
    public string? UpdateChannel => LauncherSettings.UpdateChannel;

    /// <summary>Connects the content model to this host, unless a host (a test's double) is connected already.</summary>
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "The content model must be connected before any caller of the start-up layer asks it anything.")]
    [ModuleInitializer]
    public static void Connect() => ContentHost.ConnectIfUnconnected(new StartupContentHost());

    /// <inheritdoc />
    public void Warning(string message) => EngineLog.Warning(message);

    /// <inheritdoc />
    public void ValidateManifest(ManifestInfo? manifest, string source) =>
        HotUpdateManifestValidator.Validate(manifest, source, false, HotUpdatePaths.CurrentPlatformFolder);

    /// <inheritdoc />
    public ManifestInfo? TryReadSet(string root) => HotUpdateSlots.TryReadSet(root);

    /// <inheritdoc />
    public bool IsOnTrial(string? version) => HotUpdateTrial.IsOnTrial(version);
}
