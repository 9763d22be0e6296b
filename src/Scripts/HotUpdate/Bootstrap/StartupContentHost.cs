using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Vellmark.Content;
using Vellmark.Engine;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Logging;

/// <summary>
/// The content model's host in a program with the start-up layer: the engine's folders, log and
/// update channel, the start-up's trials, and the current start's content policy and choice.
/// Connected as soon as this assembly loads; the content tool, which may run before anything of
/// the start-up layer, calls <see cref="Connect"/> when it loads.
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
    public SignedContentPolicy ContentPolicy => HotUpdateStart.Current.ContentPolicy;

    /// <inheritdoc />
    public IChosenContent ChosenContent { get; } = new RegistryView();

    /// <inheritdoc />
    public bool IsOnTrial(string? version) => HotUpdateTrial.IsOnTrial(version);

    // The registry of the current start, asked again at every call.
    private sealed class RegistryView : IChosenContent
    {
        public ManifestInfo? ActiveManifest => HotUpdateManifestState.ActiveManifest;

        public bool UsesInstalledManifest => HotUpdateManifestState.UsesInstalledManifest;

        public string CdnHotVRootUrl => HotUpdateManifestState.CdnHotVRootUrl;
    }
}
