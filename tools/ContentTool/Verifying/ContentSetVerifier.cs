using System.Text;
using Vellmark.ContentTool.Description;
using Vellmark.ContentTool.Files;
using Vellmark.Engine.Serialization;

namespace Vellmark.ContentTool.Verifying;

/// <summary>
/// Applies to a content set every rule the client applies at start-up, through the client's own
/// validator and with its messages, and then checks what only loading would show: each
/// hot-update image unscrambles to a .NET assembly, and the bundle opens and holds the scene Main.
/// </summary>
public static class ContentSetVerifier
{
    /// <summary>The label the client's start-up gives the packaged manifest.</summary>
    public const string ManifestSource = "PackagedAssets manifest";

    /// <summary>The label the client's start-up gives the manifest it runs with.</summary>
    public const string StartupSource = "active startup manifest";


    /// <summary>Verifies the set below <paramref name="root"/> (the folder that holds <c>Android/</c>).</summary>
    /// <param name="root">The content root.</param>
    /// <param name="key">The key the hot-update images are scrambled with.</param>
    /// <param name="manifestSource">How messages name the manifest: as the package's, or as the target of an update.</param>
    /// <exception cref="InvalidDataException">The first rule the set breaks.</exception>
    /// <exception cref="FileNotFoundException">A required file is missing.</exception>
    public static ContentSetSummary Verify(string root, ScramblerKey key, string manifestSource = ManifestSource)
    {
        ArgumentNullException.ThrowIfNull(key);
        root = Path.GetFullPath(root);
        var manifest = ReadManifest(root, manifestSource);
        HotUpdateManifestValidator.Validate(manifest, manifestSource, false, HotUpdatePaths.CurrentPlatformFolder);
        foreach (var entry in manifest.files!)
        {
            if (!HotUpdateManifestValidator.IsFileValid(HotUpdatePaths.GetSafeFilePath(root, entry.path!), entry))
            {
                throw new InvalidDataException("Content file is missing or invalid: " + entry.path);
            }
        }

        var receiptBytes = ReadStartupFile(root, HotUpdateManifestValidator.RuntimeAssembliesReceiptRelativePath)
            ?? throw new FileNotFoundException("Required runtime assembly receipt could not be loaded.");
        var receipt = JsonRecordMapper.FromJson<RuntimeAssemblyLoadReceipt>(Encoding.UTF8.GetString(receiptBytes));
        var hotUpdate = HotUpdateManifestValidator.GetHotUpdateAssemblyFiles(manifest, receipt, StartupSource);

        var aotBytes = ReadStartupFile(root, HotUpdatePaths.AotMetadataRelativePath)
            ?? throw new FileNotFoundException("Required AOT metadata manifest could not be loaded: " + HotUpdatePaths.AotMetadataRelativePath);
        var aot = AotListReader.Parse(aotBytes, hotUpdate);
        HotUpdateManifestValidator.ValidateAotStartupClosure(manifest, aot, StartupSource, hotUpdate);

        foreach (var path in aot)
        {
            CheckAssemblyName(AssemblyInspector.Read(ReadStartupFile(root, path)!, path), path);
        }

        foreach (var path in hotUpdate)
        {
            var image = ReadStartupFile(root, path)!;
            key.Apply(image, path);
            AssemblyFacts facts;
            try
            {
                facts = AssemblyInspector.Read(image, path);
            }
            catch (InvalidDataException ex)
            {
                throw new InvalidDataException("Hot-update DLL does not unscramble to a .NET assembly: " + path, ex);
            }

            CheckAssemblyName(facts, path);
        }

        var scenes = BundleChecker.ReadSceneNames(ContentSetPaths.File(root, HotUpdatePaths.MainSceneBundleFileName));
        if (!scenes.Contains(SceneNames.Main))
        {
            throw new InvalidDataException("Main scene bundle does not hold the scene Main: " + HotUpdatePaths.GetPlatformFileRelativePath(HotUpdatePaths.CurrentPlatformFolder, HotUpdatePaths.MainSceneBundleFileName));
        }

        return new ContentSetSummary(
            root,
            manifest.version!,
            manifest.files!.Count,
            manifest.files.Sum(f => f.size),
            hotUpdate,
            aot,
            scenes);
    }

    /// <summary>Reads and maps <c>Android/manifest.json</c> below a content root, as start-up does.</summary>
    /// <exception cref="FileNotFoundException">There is no manifest.</exception>
    /// <exception cref="InvalidDataException">The manifest is empty.</exception>
    public static ManifestInfo ReadManifest(string root, string manifestSource = ManifestSource)
    {
        var bytes = ReadStartupFile(root, HotUpdatePaths.ManifestFileName)
            ?? throw new FileNotFoundException("Packaged hot-update manifest could not be loaded.", ContentSetPaths.File(root, HotUpdatePaths.ManifestFileName));
        if (bytes.Length == 0)
        {
            throw new InvalidDataException(manifestSource + " is empty.");
        }

        return JsonRecordMapper.FromJson<ManifestInfo>(Encoding.UTF8.GetString(bytes)) ?? new ManifestInfo();
    }

    private static byte[]? ReadStartupFile(string root, string platformRelativePath)
    {
        var path = ContentSetPaths.File(root, platformRelativePath);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    private static void CheckAssemblyName(AssemblyFacts facts, string imagePath)
    {
        var expected = Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(imagePath));
        if (facts.Name != expected)
        {
            throw new InvalidDataException($"Assembly image holds the assembly {facts.Name}, not {expected}: {imagePath}");
        }
    }
}
