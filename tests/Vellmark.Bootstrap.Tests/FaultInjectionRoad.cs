using System.Security.Cryptography;
using System.Text;
using Vellmark.Engine.Serialization;

namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// The reading stretch of start-up (LoadDlls) on placeholder content in temporary folders:
/// packaged 1.0.0, optionally an installed 1.0.1 that overrides the network image, and optionally
/// a staged 1.0.2 that replaces it again. <see cref="Start"/> runs one start and tells what the
/// byte store held when the driver completed, so a test can prove the images match the manifest
/// the start chose, never a mix.
/// </summary>
internal sealed class FaultInjectionRoad : IDisposable
{
    private readonly HotUpdateLoadDll driver = new();
    private readonly Dictionary<string, UpdateFileInfo> packagedFiles = new(StringComparer.Ordinal);

    public FaultInjectionRoad()
    {
        foreach (var image in new[] { ManifestFixtures.SampleCoreImage, ManifestFixtures.PlatformImage, ManifestFixtures.NetworkImage })
        {
            packagedFiles["Android/" + image] = Host.WritePackaged(image, Encoding.UTF8.GetBytes("packaged " + image));
        }

        packagedFiles[ManifestFixtures.MainBundlePath] = Host.WritePackaged("Main.bundle", [7]);
        packagedFiles[ManifestFixtures.AotListPath] = Host.WritePackaged(
            "Dlls/AOTMetadata.json",
            Encoding.UTF8.GetBytes("""{"formatVersion":1,"platform":"Android","buildTarget":"Android","assemblies":["Sample.Core.dll"]}"""));
        Packaged = Manifest("1.0.0", packagedFiles, out var receipt);
        packagedFiles[ManifestFixtures.ReceiptPath] = Host.WritePackaged("RuntimeAssembliesReceipt.json", receipt);
        Packaged = Manifest("1.0.0", packagedFiles, out _);
        Host.WritePackaged("manifest.json", Encoding.UTF8.GetBytes(ManifestFixtures.ToJson(Packaged)));
    }

    public DriverTestHost Host { get; } = new();

    public ManifestInfo Packaged { get; }

    public string InstalledManifestPath => Path.Combine(HotUpdatePaths.InstallRoot, "Android", "manifest.json");

    public string PendingPath => HotUpdatePaths.PendingInstallPath;

    /// <summary>Installs 1.0.1, which overrides the network image (and so the receipt), as an earlier update left it.</summary>
    public ManifestInfo InstallUpdate()
    {
        var files = new Dictionary<string, UpdateFileInfo>(packagedFiles, StringComparer.Ordinal);
        files[ManifestFixtures.NetworkDllPath] = Host.WriteInstalled(ManifestFixtures.NetworkDllPath, Encoding.UTF8.GetBytes("installed 1.0.1 network"));
        var manifest = Manifest("1.0.1", files, out var receipt);
        files[ManifestFixtures.ReceiptPath] = Host.WriteInstalled(ManifestFixtures.ReceiptPath, receipt);
        manifest = Manifest("1.0.1", files, out _);
        Host.WriteInstalled("Android/manifest.json", Encoding.UTF8.GetBytes(ManifestFixtures.ToJson(manifest)));
        return manifest;
    }

    /// <summary>Stages 1.0.2, which replaces the network image and the receipt, with its pending-install record.</summary>
    public ManifestInfo StageUpdate(int networkImageSize = 64)
    {
        var files = new Dictionary<string, UpdateFileInfo>(packagedFiles, StringComparer.Ordinal);
        var network = new byte[networkImageSize];
        Encoding.UTF8.GetBytes("staged 1.0.2 network").CopyTo(network, 0);
        files[ManifestFixtures.NetworkDllPath] = WriteStaged(ManifestFixtures.NetworkDllPath, network);
        var manifest = Manifest("1.0.2", files, out var receipt);
        files[ManifestFixtures.ReceiptPath] = WriteStaged(ManifestFixtures.ReceiptPath, receipt);
        manifest = Manifest("1.0.2", files, out _);
        var record = new HotUpdatePendingInstallInfo
        {
            targetManifest = manifest,
            filesToUpdate = [ManifestFixtures.ReceiptPath, ManifestFixtures.NetworkDllPath],
            filesToDelete = [],
        };
        Directory.CreateDirectory(HotUpdatePaths.StateRoot);
        File.WriteAllText(PendingPath, JsonRecordMapper.ToJson(record, HotUpdateJsonContext.Default.HotUpdatePendingInstallInfo));
        File.WriteAllText(HotUpdatePaths.PendingInstallTemporaryPath, "left by the stager");
        return manifest;
    }

    /// <summary>Runs LoadDlls once; the images are those the byte store held at the completion, or null when the start failed.</summary>
    public (Exception? Fault, Dictionary<string, byte[]>? Images) Start()
    {
        Dictionary<string, byte[]>? images = null;
        var routine = Host.Run(driver.LoadDlls(() => images = new Dictionary<string, byte[]>(HotUpdateLoadDll.dllBytesByPath, StringComparer.Ordinal)));

        // The client's process ends: its locks go with it.
        HotUpdateDataFolderAccess.Current?.Dispose();
        return (routine.Fault, images);
    }

    /// <summary>Every image the start read has exactly the size and digest that <paramref name="manifest"/> gives it.</summary>
    public static void AssertImagesMatch(ManifestInfo manifest, Dictionary<string, byte[]>? images)
    {
        Assert.NotNull(images);
        Assert.Equal(3, images.Count);
        foreach (var (image, bytes) in images)
        {
            var entry = manifest.files!.Single(f => f.path == "Android/" + image);
            Assert.Equal(entry.size, bytes.Length);
            Assert.Equal(entry.hash, Convert.ToHexString(MD5.HashData(bytes)), StringComparer.OrdinalIgnoreCase);
        }
    }

    public void Dispose() => Host.Dispose();

    private static UpdateFileInfo WriteStaged(string manifestPath, byte[] content)
    {
        var path = Path.Combine(HotUpdatePaths.StagingRoot, manifestPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return ManifestFixtures.Entry(manifestPath, Convert.ToHexString(MD5.HashData(content)), content.Length);
    }

    // The manifest over these files, and the receipt text that matches its two core images.
    private static ManifestInfo Manifest(string version, Dictionary<string, UpdateFileInfo> files, out byte[] receipt)
    {
        var core = new[] { ManifestFixtures.PlatformDllPath, ManifestFixtures.NetworkDllPath }
            .Select(path => ManifestFixtures.Entry(path["Android/".Length..], files[path].hash, files[path].size));
        receipt = Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(
            new RuntimeAssemblyLoadReceipt { formatVersion = 3, target = "Android", assemblies = [.. core] },
            HotUpdateJsonContext.Default.RuntimeAssemblyLoadReceipt));
        var listed = files.Values.Select(f => ManifestFixtures.Entry(f.path, f.hash, f.size)).OrderBy(f => f.path, StringComparer.Ordinal).ToList();
        return new ManifestInfo
        {
            version = version,
            platform = "Android",
            cdnRemoteUrl = "",
            cdnHotVRootUrl = "",
            files = listed,
            startupFiles = [.. listed.Select(f => f.path!)],
        };
    }
}
