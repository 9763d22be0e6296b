using Vellmark.ContentTool.Description;
using Vellmark.ContentTool.Files;
using Vellmark.ContentTool.Verifying;

namespace Vellmark.ContentTool.Building;

/// <summary>
/// Builds a content set from a content project: the scrambled hot-update images, the plain AOT
/// images, the AOT list, the runtime assembly receipt, the scene bundle and, last, the manifest
/// that lists them all. What it wrote is then checked with the client's own rules.
/// </summary>
public static class ContentSetBuilder
{
    /// <summary>Builds the set and returns the verified summary of what was written.</summary>
    /// <exception cref="InvalidDataException">The project or its assemblies break a rule.</exception>
    /// <exception cref="FileNotFoundException">A source is missing.</exception>
    public static ContentSetSummary Build(BuildOptions options, ScramblerKey key, IProgress<ProgressStep>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(key);
        VersionComparer.Validate(options.Version, "content version");
        var project = ContentProject.Load(options.ProjectDirectory);
        var output = Path.GetFullPath(options.OutputDirectory);

        var work = Path.Combine(Path.GetTempPath(), "vellmark-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            var assemblies = options.PrebuiltAssemblies is { Count: > 0 } prebuilt
                ? AssemblyLocator.FromPrebuilt(project, prebuilt)
                : AssemblyLocator.Build(project, options.Version, Path.Combine(work, "bin"), progress);

            progress?.Report(new ProgressStep("Packing content", 0, 1));
            var files = ContentSetComposer.Compose(project, options.Version, assemblies, key);
            var manifest = ContentSetComposer.Manifest(options.Version, files);

            // The set is written and verified aside first, so a build that fails leaves the output as it was.
            var staged = Path.Combine(work, "set");
            Write(staged, files, manifest, progress);
            progress?.Report(new ProgressStep("Verifying", files.Count, files.Count));
            var summary = ContentSetVerifier.Verify(staged, key);
            if (options.Archive)
            {
                var archive = Path.Combine(output, ContentArchive.FileName);
                AtomicFile.Write(archive, ContentArchive.Create(staged));
                return summary with { Root = archive };
            }

            Publish(staged, output, files);
            return ContentSetVerifier.Verify(output, key);
        }
        finally
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, recursive: true);
            }
        }
    }

    // The manifest goes last: a reader that finds the new manifest finds every file it lists.
    private static void Publish(string staged, string output, IReadOnlyList<ContentFile> files)
    {
        foreach (var file in files)
        {
            AtomicFile.Copy(ContentSetPaths.File(staged, file.PlatformRelativePath), ContentSetPaths.File(output, file.PlatformRelativePath));
        }

        AtomicFile.Copy(ContentSetPaths.File(staged, HotUpdatePaths.ManifestFileName), ContentSetPaths.File(output, HotUpdatePaths.ManifestFileName));
    }

    private static void Write(string root, IReadOnlyList<ContentFile> files, ManifestInfo manifest, IProgress<ProgressStep>? progress)
    {
        for (var i = 0; i < files.Count; i++)
        {
            progress?.Report(new ProgressStep("Writing " + files[i].PlatformRelativePath, i, files.Count + 1));
            AtomicFile.Write(ContentSetPaths.File(root, files[i].PlatformRelativePath), files[i].Bytes);
        }

        AtomicFile.Write(ContentSetPaths.File(root, HotUpdatePaths.ManifestFileName), RecordJson.ToUtf8(manifest));
    }
}
