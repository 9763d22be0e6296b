namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// A start's folders for a test: only the ones it was given. Asking for any other fails at once
/// with the folder's name, so a test shows which folders a step may touch.
/// </summary>
internal sealed class GivenStartFolders : IStartFolders
{
    private readonly string? dataFolder;
    private readonly string? packagedAssets;
    private readonly string? installRoot;
    private readonly string? stagingRoot;
    private readonly string? stateRoot;

    public GivenStartFolders(string? dataFolder = null, string? packagedAssets = null, string? installRoot = null, string? stagingRoot = null, string? stateRoot = null)
    {
        this.dataFolder = dataFolder;
        this.packagedAssets = packagedAssets;
        this.installRoot = installRoot;
        this.stagingRoot = stagingRoot;
        this.stateRoot = stateRoot;
    }

    public string DataFolder => dataFolder ?? throw NotGiven(nameof(DataFolder));

    public string PackagedAssets => packagedAssets ?? throw NotGiven(nameof(PackagedAssets));

    public string InstallRoot => installRoot ?? throw NotGiven(nameof(InstallRoot));

    public string StagingRoot => stagingRoot ?? throw NotGiven(nameof(StagingRoot));

    public string StateRoot => stateRoot ?? throw NotGiven(nameof(StateRoot));

    /// <summary>Every folder, laid out in <paramref name="dataFolder"/> as the client lays them out, with the assets beside it.</summary>
    public static GivenStartFolders All(string dataFolder, string packagedAssets) =>
        new(dataFolder, packagedAssets, HotUpdatePaths.GetInstallRoot(dataFolder), HotUpdatePaths.GetStagingRoot(dataFolder), HotUpdatePaths.GetStateRoot(dataFolder));

    private static FolderNotGivenException NotGiven(string folder) => new("This start was not given its " + folder + ".");
}
