namespace Vellmark.BenchDriver;

/// <summary>
/// What the window rows run: the launcher on the packaged sample, each time on a fresh data
/// folder, and bench/BareWindow drawing the same list from the sample's textures. Needs an X
/// display.
/// </summary>
internal sealed class WindowPrograms
{
    private readonly Paths _paths;
    private readonly string _data;

    public WindowPrograms(Paths paths, string dataFolderName)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("no X display: run bench/run with xvfb-run installed, or set DISPLAY");
        }

        _paths = paths;
        _data = Path.Combine(paths.WorkFolder, dataFolderName);
        Bare = Path.Combine(paths.Repository, "bench", "BareWindow", "bin", paths.Configuration, "net10.0", "BareWindow");
        Textures = Path.Combine(paths.SampleProject, "Textures");
    }

    /// <summary>The bare Raylib-cs program.</summary>
    public string Bare { get; }

    /// <summary>The folder of the sample's textures, the bare program's first argument.</summary>
    public string Textures { get; }

    /// <summary>The launcher's arguments for <paramref name="framesAfterMain"/> frames after Main, its data folder emptied first.</summary>
    public List<string> LauncherArgumentsOnFreshData(int framesAfterMain, params string[] before)
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }

        return [.. before, "--exit-after-main", framesAfterMain.ToString(System.Globalization.CultureInfo.InvariantCulture), "--assets-dir", _paths.LauncherPackagedAssets, "--data-dir", _data, "--no-update-check"];
    }
}
