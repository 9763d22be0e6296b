namespace Vellmark.Engine.Folders;

/// <summary>
/// The two folders the engine offers: persistent data (writable, survives restarts) and packaged
/// assets (read-only content shipped with the program, a folder or an archive URI). Each is taken,
/// in order, from the launcher's option, the environment variable, or the platform default, and is
/// looked up again whenever it is asked for, so tests can point it at a temporary folder.
/// </summary>
public static class EngineFolders
{
    /// <summary>The environment variable that names the persistent-data folder.</summary>
    public const string DataDirectoryVariable = "VELLMARK_DATA_DIR";

    /// <summary>The environment variable that names the packaged-assets folder or archive URI.</summary>
    public const string AssetsDirectoryVariable = "VELLMARK_ASSETS_DIR";

    /// <summary>Set by the launcher's <c>--data-dir</c>; wins over the environment.</summary>
    public static string? DataDirectoryOverride { get; set; }

    /// <summary>Set by the launcher's <c>--assets-dir</c>; wins over the environment.</summary>
    public static string? AssetsDirectoryOverride { get; set; }

    /// <summary>The persistent-data folder: a full path.</summary>
    /// <exception cref="InvalidOperationException">Nothing names it and there is no home folder to put it in (<see cref="NoHomeFolderMessage"/>).</exception>
    public static string DataFolderPath =>
        FirstNonBlank(DataDirectoryOverride) is { } chosen ? Path.GetFullPath(chosen) : EnvironmentDataFolderPath;

    /// <summary>
    /// The persistent-data folder without the launcher's option: <c>VELLMARK_DATA_DIR</c>, else the
    /// platform default. It is where a client started without <c>--data-dir</c> looks, so tools
    /// that write for the client (the content tool's <c>stage</c>) ask this rather than spell it.
    /// </summary>
    /// <exception cref="InvalidOperationException">Neither names it and there is no home folder to put it in (<see cref="NoHomeFolderMessage"/>).</exception>
    public static string EnvironmentDataFolderPath =>
        Path.GetFullPath(FirstNonBlank(Environment.GetEnvironmentVariable(DataDirectoryVariable)) ?? DefaultDataPath());

    /// <summary>The packaged-assets folder: a full path, or an absolute URI such as <c>jar:file://…!/assets</c>.</summary>
    public static string PackagedAssetsPath
    {
        get
        {
            var chosen = FirstNonBlank(AssetsDirectoryOverride, Environment.GetEnvironmentVariable(AssetsDirectoryVariable));
            if (chosen is null)
            {
                return Path.Combine(AppContext.BaseDirectory, "PackagedAssets");
            }

            return Path.IsPathRooted(chosen) || !chosen.Contains(':', StringComparison.Ordinal)
                ? Path.GetFullPath(chosen)
                : chosen;
        }
    }

    /// <summary>The persistent-data folder when neither the option nor the environment names one: a full path.</summary>
    /// <exception cref="InvalidOperationException">There is no home folder to put it in (<see cref="NoHomeFolderMessage"/>).</exception>
    public static string DefaultDataFolderPath => Path.GetFullPath(DefaultDataPath());

    /// <summary>
    /// Why there is no default persistent-data folder, and what to do: the account has no home
    /// folder (HOME unset or naming a missing folder, and none in the user database).
    /// </summary>
    public static string NoHomeFolderMessage =>
        "There is no folder for persistent data: HOME is not set or names a folder that does not exist, and the system's user database has no home folder for this account. "
        + $"Name the folder with --data-dir DIR or the environment variable {DataDirectoryVariable}.";

    /// <summary>Whether the persistent-data folder can be found: an option or the environment names one, or the account has a home folder.</summary>
    public static bool HasDataFolder =>
        FirstNonBlank(DataDirectoryOverride, Environment.GetEnvironmentVariable(DataDirectoryVariable)) is not null || DataHome() is not null;

    /// <summary>The packaged-assets folder when neither the option nor the environment names one: <c>PackagedAssets</c> beside the program.</summary>
    public static string DefaultPackagedAssetsPath => Path.Combine(AppContext.BaseDirectory, "PackagedAssets");

    private static string DefaultDataPath() =>
        Path.Combine(DataHome() ?? throw new InvalidOperationException(NoHomeFolderMessage), "Vellmark", "Game");

    // XDG_DATA_HOME when it is an absolute path (a relative one is void, as the XDG base-directory
    // rules say), else .local/share in the account's home; null without a home, never a folder
    // below the current one.
    private static string? DataHome()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(dataHome) && Path.IsPathRooted(dataHome))
        {
            return dataHome;
        }

        return AccountHome.Find() is { } home ? Path.Combine(home, ".local", "share") : null;
    }

    private static string? FirstNonBlank(params string?[] values) =>
        values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));
}
