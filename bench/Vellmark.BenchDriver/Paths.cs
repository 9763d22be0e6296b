namespace Vellmark.BenchDriver;

/// <summary>Where the built programs and inputs are, from the repository root and the build configuration.</summary>
internal sealed class Paths
{
    private readonly string _configuration;

    public Paths(string repository, string configuration, string workFolder, string? launcherProgram, string runtimeIdentifier)
    {
        _configuration = configuration;
        Repository = repository;
        var launcher = Path.Combine(repository, "src", "Launcher", "bin", configuration, "net10.0");
        Launcher = launcherProgram ?? Path.Combine(launcher, "Vellmark");
        LauncherPackagedAssets = Path.Combine(launcher, "PackagedAssets");
        SampleCoreAssembly = Path.Combine(launcher, "Sample.Core.dll");
        SampleProject = Path.Combine(repository, "samples", "SampleGame");
        SamplePlatformAssembly = Path.Combine(SampleProject, "Platform", "bin", configuration, "net10.0", "System.Platform.dll");
        SampleNetworkAssembly = Path.Combine(SampleProject, "Game", "bin", configuration, "net10.0", "System.Network.dll");
        ContentTool = Path.Combine(repository, "tools", "ContentTool", "Cli", "bin", configuration, "net10.0", "Vellmark.ContentTool.Cli.dll");
        Baseline = Path.Combine(repository, "bench", "BootBaseline", "bin", configuration, "net10.0", "BootBaseline");
        PublishedLauncher = Path.Combine(launcher, runtimeIdentifier, "publish", "Vellmark");
        PublishedBaseline = Path.Combine(repository, "bench", "BootBaseline", "bin", configuration, "net10.0", runtimeIdentifier, "publish", "BootBaseline");
        WorkFolder = workFolder;
        Dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
    }

    /// <summary>The repository's root folder.</summary>
    public string Repository { get; }

    /// <summary>The build configuration measured (Release).</summary>
    public string Configuration => _configuration;

    /// <summary>The program measured as ours: the built launcher, or another that takes its options.</summary>
    public string Launcher { get; }

    public string LauncherPackagedAssets { get; }

    public string SampleCoreAssembly { get; }

    public string SampleProject { get; }

    public string SamplePlatformAssembly { get; }

    public string SampleNetworkAssembly { get; }

    /// <summary>The sample's hot-update assemblies built for another content version (bench/run builds 1.0.1).</summary>
    public (string Platform, string Network) SampleAssembliesFor(string version) => version == "1.0.0"
        ? (SamplePlatformAssembly, SampleNetworkAssembly)
        : (Path.Combine(SampleProject, "Platform", "bin", "v" + version, _configuration, "net10.0", "System.Platform.dll"),
           Path.Combine(SampleProject, "Game", "bin", "v" + version, _configuration, "net10.0", "System.Network.dll"));

    public string ContentTool { get; }

    public string Baseline { get; }

    /// <summary>The launcher as <c>dotnet publish -r RID</c> ships it (bench/run publishes it).</summary>
    public string PublishedLauncher { get; }

    /// <summary>The baseline published the same way.</summary>
    public string PublishedBaseline { get; }

    /// <summary>A scratch folder for generated sets, data folders and staged files.</summary>
    public string WorkFolder { get; }

    public string Dotnet { get; }
}
