using Vellmark.ContentTool.Deltas;
using Vellmark.Releases.Fetching;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Routes;

namespace Vellmark.ContentTool.Inspecting;

/// <summary>
/// For each release of a repository (as its top-level targets listed it last), what a client on
/// each earlier release fetches to reach it: the cheapest of the delta from the client's file,
/// the compressed file and the whole file, as the update client chooses.
/// </summary>
public static class RepositoryUpdateReport
{
    /// <summary>The costs, newest release first, each from its nearest earlier release back.</summary>
    /// <exception cref="DirectoryNotFoundException">The repository has no platform folder.</exception>
    public static IReadOnlyList<UpdateCost> Read(string repositoryRoot)
    {
        var folder = Path.Combine(Path.GetFullPath(repositoryRoot), HotUpdatePaths.CurrentPlatformFolder);
        if (!Directory.Exists(Path.Combine(folder, RepositoryPaths.MetadataFolder)))
        {
            throw new DirectoryNotFoundException("Repository folder not found: " + folder);
        }

        var manifestPath = HotUpdatePaths.GetManifestRelativePath(HotUpdatePaths.CurrentPlatformFolder);
        var releases = EarlierReleases.Read(folder, manifestPath, string.Empty, int.MaxValue);
        var costs = new List<UpdateCost>();
        for (var i = 0; i < releases.Count; i++)
        {
            for (var j = i + 1; j < releases.Count; j++)
            {
                costs.Add(Cost(releases[i], releases[j], manifestPath));
            }
        }

        return costs;
    }

    /// <summary>What a client on <paramref name="from"/> fetches to reach <paramref name="to"/>.</summary>
    public static UpdateCost Cost(EarlierRelease to, EarlierRelease from, string manifestPath)
    {
        int files = 0, deltas = 0, compressed = 0, whole = 0;
        long changed = 0, fetched = 0;
        foreach (var (path, target) in to.Targets.OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            if (RouteTarget.IsRoutePath(path) || path == manifestPath || target.Sha256 is not { } sha256)
            {
                continue;
            }

            var old = from.Targets.GetValueOrDefault(path);
            if (old is not null && old.Sha256 == sha256 && old.Length == target.Length)
            {
                continue;
            }

            files++;
            changed += target.Length;
            var delta = old?.Sha256 is { } oldSha ? Route(to, RouteTarget.DeltaPath(path, oldSha), target) : null;
            var zstd = Route(to, RouteTarget.CompressedPath(path), target);
            var cheapest = new[] { delta, zstd }.OfType<TargetFile>().Where(r => r.Length < target.Length).MinBy(r => r.Length);
            fetched += cheapest?.Length ?? target.Length;
            if (cheapest is null)
            {
                whole++;
            }
            else if (ReferenceEquals(cheapest, delta))
            {
                deltas++;
            }
            else
            {
                compressed++;
            }
        }

        return new UpdateCost(to.Version, from.Version, files, changed, fetched, deltas, compressed, whole);
    }

    private static TargetFile? Route(EarlierRelease release, string path, TargetFile produces) =>
        release.Targets.TryGetValue(path, out var route) && RouteTarget.FromTarget(route) is { } parsed && parsed.Produces.Sha256 == produces.Sha256 && parsed.Produces.Length == produces.Length ? route : null;
}
