using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Vellmark.Content;
using Vellmark.Engine;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Logging;

/// <summary>
/// The content model's host in a program with the start-up layer: the engine's folders, log and
/// update channel, and the start-up's own manifest rules. Connected as soon as this assembly loads,
/// so every program and test that can reach the start-up layer finds the content model connected.
/// </summary>
internal sealed class StartupContentHost : IContentHost
{
    public string DataFolderPath => EngineFolders.DataFolderPath;

    public string PackagedAssetsPath => EngineFolders.PackagedAssetsPath;

    public string? UpdateChannel => LauncherSettings.UpdateChannel;

    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "The content model must be connected before any caller of the start-up layer asks it anything.")]
    [ModuleInitializer]
    internal static void Connect() => ContentHost.ConnectIfUnconnected(new StartupContentHost());

    public void Warning(string message) => EngineLog.Warning(message);

    public void ValidateManifest(ManifestInfo? manifest, string source) =>
        HotUpdateManifestValidator.Validate(manifest, source, false, HotUpdatePaths.CurrentPlatformFolder);

    public ManifestInfo? TryReadSet(string root) => HotUpdateSlots.TryReadSet(root);

    public bool IsOnTrial(string? version) => HotUpdateTrial.IsOnTrial(version);
}
