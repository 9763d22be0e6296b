namespace Vellmark.Engine.Storage;

/// <summary>
/// The two folders the engine offers: persistent data (writable, survives restarts) and packaged
/// assets (read-only content shipped with the program, a folder or an archive URI). Each is taken,
/// in order, from the launcher's option, the environment variable, or the platform default, and is
/// looked up again whenever it is asked for, so tests can point it at a temporary folder.
/// </summary>
public static class EngineFolders
{
    public const string DataDirectoryVariable = "VELLMARK_DATA_DIR";
    public const string AssetsDirectoryVariable = "VELLMARK_ASSETS_DIR";

    /// <summary>Set by the launcher's <c>--data-dir</c>; wins over the environment.</summary>
    public static string? DataDirectoryOverride { get; set; }

    /// <summary>Set by the launcher's <c>--assets-dir</c>; wins over the environment.</summary>
    public static string? AssetsDirectoryOverride { get; set; }

    /// <summary>The persistent-data folder: a full path.</summary>
    public static string DataFolderPath =>
        FirstNonBlank(DataDirectoryOverride) is { } chosen ? Path.GetFullPath(chosen) : EnvironmentDataFolderPath;

    /// <summary>
    /// The persistent-data folder without the launcher's option: <c>VELLMARK_DATA_DIR</c>, else the
    /// platform default. It is where a client started without <c>--data-dir</c> looks, so tools
    /// that write for the client (the content tool's <c>stage</c>) ask this rather than spell it.
    /// </summary>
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

    private static string DefaultDataPath()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(dataHome))
        {
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(dataHome, "Vellmark", "Game");
    }

    private static string? FirstNonBlank(params string?[] values) =>
        values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));
}
