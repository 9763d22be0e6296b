/*
 * Counts the compressed and delta routes among the targets a repository currently lists for the
 * content set's platform, and puts the counts into one sentence.
 */
using Vellmark.ContentTool.Verifying;
using Vellmark.Publishing;
using Vellmark.Releases.Routes;

namespace Vellmark.ContentTool.Cli;

/// <summary>The line <c>publish</c> prints about the route targets it listed beside the set's files.</summary>
internal static class RouteSummary
{
    public static string Of(string repositoryRoot, string contentSet, string? delegated)
    {
        var manifest = ContentSetVerifier.ReadManifest(contentSet);
        var writer = new RepositoryWriter(Path.Combine(Path.GetFullPath(repositoryRoot), manifest.platform!));
        var targets = delegated is null ? writer.CurrentTargets() : writer.CurrentDelegatedTargets(delegated);
        // OfType drops nulls, so a target that FromTarget gives no route for is left out of both
        // counts.
        var routes = targets.Values.Select(RouteTarget.FromTarget).OfType<RouteTarget>().ToList();
        var compressed = routes.Where(r => r.Kind == RouteKind.Compressed).ToList();
        var deltas = routes.Where(r => r.Kind == RouteKind.Delta).ToList();
        // Bases are told apart by digest, not path: three deltas whose bases hash to A, A and B
        // count as 2.
        var bases = deltas.Select(d => d.Base!.Sha256).Distinct(StringComparer.Ordinal).Count();
        return $"Routes: {compressed.Count} files compressed ({RouteTarget.Folder}zstd/), {deltas.Count} deltas from {bases} earlier files ({RouteTarget.Folder}delta/).";
    }
}
