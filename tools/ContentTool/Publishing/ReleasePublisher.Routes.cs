using Vellmark.ContentTool.Deltas;
using Vellmark.Publishing;

namespace Vellmark.ContentTool.Publishing;

public static partial class ReleasePublisher
{
    // Every file compressed, and the deltas asked for, as targets of their own beside the plain ones.
    private static IReadOnlyList<PublishedTarget> RoutesFor(PublishOptions options, ManifestInfo manifest, IReadOnlyList<PublishedTarget> content, string work)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(options.DeltasFrom, nameof(options.DeltasFrom));
        if (options.DeltasFrom > 0 && options.Delegate is not null)
        {
            throw new ArgumentException("Deltas are made from the releases of the top-level targets; publish through a delegated role without --deltas-from.", nameof(options));
        }

        var repositoryFolder = Path.Combine(Path.GetFullPath(options.RepositoryRoot), manifest.platform!);
        var earlier = EarlierReleases.Read(repositoryFolder, ManifestTargetPath, manifest.version!, options.DeltasFrom);
        return RouteTargetBuilder.Build(repositoryFolder, content, earlier, work, new RouteOptions(options.DeltasFrom), options.Warn);
    }

    /// <summary>Removes the folder of the route files once the publication has copied them.</summary>
    private sealed class WorkFolder(string path) : IDisposable
    {
        public void Dispose()
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
    }
}
