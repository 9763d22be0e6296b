/*
 * Assembles a content set as byte arrays, without writing to disk. Compose reads and checks the
 * built assemblies, scrambles the hot-update images, describes them in a receipt, lists the AOT
 * assemblies and adds the scene bundle. Manifest then takes that finished list and records a hash
 * and size for each file. Hashes are taken from the final bytes, so nothing may alter a file's
 * array between the two calls.
 */
using Vellmark.ContentTool.Description;
using Vellmark.ContentTool.Files;

namespace Vellmark.ContentTool.Building;

/// <summary>Turns a content project and its built assemblies into the files of a content set, in memory.</summary>
internal static class ContentSetComposer
{
    private const int ReceiptFormatVersion = 3;

    /// <summary>
    /// The files of the set in manifest order: receipt, AOT list, AOT images, hot-update images,
    /// scene bundle.
    /// </summary>
    public static List<ContentFile> Compose(ContentProject project, string version, IReadOnlyDictionary<string, string> assemblyFiles, ScramblerKey key)
    {
        // AOT images stay unscrambled and may carry any content version.
        var aotImages = project.AotAssemblies
            .Select(a => new ContentFile(a.ImagePath, ReadAssembly(a, assemblyFiles, version, requireVersion: false)))
            .ToList();
        // ToList fixes the scrambled bytes here, so the receipt below and the file list share the
        // same arrays and no assembly is read or scrambled twice.
        var hotUpdateImages = project.HotUpdateAssemblies
            .Select(a => new ContentFile(a.ImagePath, Scramble(a, ReadAssembly(a, assemblyFiles, version, requireVersion: true), key)))
            .ToList();

        // The receipt covers hot-update images only, and its hashes are of the scrambled bytes.
        var receipt = new RuntimeAssemblyLoadReceipt
        {
            formatVersion = ReceiptFormatVersion,
            target = HotUpdatePaths.CurrentPlatformFolder,
            assemblies = hotUpdateImages.Select(f => ReceiptEntry(f)).ToList(),
        };
        var aotList = new AOTMetadataInfo
        {
            formatVersion = AOTMetadataInfo.CurrentFormatVersion,
            platform = HotUpdatePaths.CurrentPlatformFolder,
            buildTarget = HotUpdatePaths.CurrentPlatformFolder,
            assemblies = project.AotAssemblies.Select(a => a.FileName).ToArray(),
        };

        var files = new List<ContentFile>
        {
            new(HotUpdateManifestValidator.RuntimeAssembliesReceiptRelativePath, RecordJson.ToUtf8(receipt)),
            new(HotUpdatePaths.AotMetadataRelativePath, RecordJson.ToUtf8(aotList)),
        };
        files.AddRange(aotImages);
        files.AddRange(hotUpdateImages);
        files.Add(new ContentFile(HotUpdatePaths.MainSceneBundleFileName, BundleWriter.Write(project, version)));
        return files;
    }

    /// <summary>The manifest of the files: every file is a startup file, in the same order.</summary>
    public static ManifestInfo Manifest(string version, IReadOnlyList<ContentFile> files)
    {
        // Each entry's path gains the platform folder as prefix. The startup list is taken from
        // these same entries, so the two lists agree in spelling and order.
        var entries = files.Select(f => f.ToManifestEntry(HotUpdatePaths.CurrentPlatformFolder)).ToList();
        return new ManifestInfo
        {
            version = version,
            platform = HotUpdatePaths.CurrentPlatformFolder,
            cdnRemoteUrl = string.Empty,
            cdnHotVRootUrl = string.Empty,
            files = entries,
            startupFiles = entries.Select(e => e.path!).ToList(),
        };
    }

    /// <summary>
    /// Keeps the hash and size of the manifest entry but drops the platform folder from the path;
    /// the receipt names the platform once, in its target.
    /// </summary>
    private static UpdateFileInfo ReceiptEntry(ContentFile image)
    {
        var entry = image.ToManifestEntry(HotUpdatePaths.CurrentPlatformFolder);
        entry.path = image.PlatformRelativePath;
        return entry;
    }

    /// <summary>
    /// Reads an image and checks that it is the assembly the project means. The file map must hold
    /// every listed name, or the lookup throws. An assembly without a compiled-in content version
    /// passes even when the version is required.
    /// </summary>
    private static byte[] ReadAssembly(ProjectAssembly assembly, IReadOnlyDictionary<string, string> files, string version, bool requireVersion)
    {
        var path = files[assembly.FileName];
        var bytes = File.ReadAllBytes(path);
        var facts = AssemblyInspector.Read(bytes, path);
        // The name inside the image decides, not the name on disk: an assembly named Game passes
        // only where the project lists Game.dll, in exactly that case.
        if (facts.Name + ".dll" != assembly.FileName)
        {
            throw new InvalidDataException($"{path} holds the assembly {facts.Name}; its file must be named {facts.Name}.dll, not {assembly.FileName}.");
        }

        // A hot-update assembly that carries a compiled-in content version must be the build of this version.
        if (requireVersion && facts.ContentVersion is { } compiled && !VersionComparer.IsSameVersion(compiled, version))
        {
            throw new InvalidDataException($"{path} was built for content version {compiled}, not {version}; rebuild it with that version.");
        }

        return bytes;
    }

    /// <summary>
    /// The key works on the array in place. That array was freshly read for this image, so no other
    /// holder sees the change.
    /// </summary>
    private static byte[] Scramble(ProjectAssembly assembly, byte[] image, ScramblerKey key)
    {
        key.Apply(image, assembly.ImagePath);
        return image;
    }
}
