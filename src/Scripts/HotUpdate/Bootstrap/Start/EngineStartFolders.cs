using Vellmark.Engine.Folders;

/// <summary>
/// The engine's folders, looked up again at every request (the launcher's options, the
/// environment, the platform default), with the roots named as the data folder's layout names them.
/// </summary>
internal sealed class EngineStartFolders : IStartFolders
{
    public string DataFolder => EngineFolders.DataFolderPath;

    public string PackagedAssets => EngineFolders.PackagedAssetsPath;

    public string InstallRoot => HotUpdatePaths.GetInstallRoot(DataFolder);

    public string StagingRoot => HotUpdatePaths.GetStagingRoot(DataFolder);

    public string StateRoot => HotUpdatePaths.GetStateRoot(DataFolder);
}
