using Vellmark.Engine.Logging;
using Vellmark.Releases.Fetching;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Routes;
using Vellmark.Storage;
using Vellmark.Update.Routes;
using Vellmark.Update.Transfers;

namespace Vellmark.Update;

public sealed partial class UpdateClient
{
    /// <summary>The folder below the state root where route files (deltas, compressed files) arrive before they are decoded.</summary>
    internal const string RoutesFolderName = "Routes";

    // One delta is applied at a time: each holds its base in memory, up to MaxDeltaFileSize.
    private readonly SemaphoreSlim _deltaMemory = new(1, 1);

    private string RoutesRoot => Path.Combine(StateRoot, RoutesFolderName);

    // Each changed file by its cheapest route: a delta against the file in force, else the
    // compressed file, else the plain one. A route that fails in any way (a bad or missing route
    // file, a base that is not the one in force, a decoder error, a cap) is one log line, and the
    // next route is tried; the plain files, and the decoded ones already in place, then go through
    // one batch, which checks, counts and flushes them as every download does.
    private async Task DownloadByRoutesAsync(Checked update, IReadOnlyList<TransferItem> items, IProgress<UpdateProgress>? progress, CancellationToken cancellationToken)
    {
        var routed = await PlanRoutesAsync(update, items, cancellationToken).ConfigureAwait(false);
        if (routed.Count == 0)
        {
            await _downloader.DownloadAsync(items, progress, cancellationToken).ConfigureAwait(false);
            return;
        }

        var routedItems = routed.Select(r => r.Item).ToHashSet();
        var planned = routed.Sum(r => r.Routes[0].Target.Length) + items.Where(i => !routedItems.Contains(i)).Sum(i => i.Length);
        var tracker = new RouteProgress(progress, planned, items.Count);
        ContainedFiles.CreateDirectory(DataFolder, RoutesRoot);
        long decodedBytes = 0;
        await Parallel.ForEachAsync(
            routed,
            new ParallelOptions { MaxDegreeOfParallelism = _options.Transfers.MaxConcurrentFiles, CancellationToken = cancellationToken },
            async (file, token) =>
            {
                if (await FetchByRouteAsync(file, tracker, token).ConfigureAwait(false))
                {
                    Interlocked.Add(ref decodedBytes, file.Item.Length);
                }
            }).ConfigureAwait(false);

        await _downloader.DownloadAsync(items, tracker.ForBatch(decodedBytes), cancellationToken).ConfigureAwait(false);
        ClearRoutes();
    }

    // True once the file is decoded and in place; false when the plain route is left.
    private async Task<bool> FetchByRouteAsync(RoutedFile file, RouteProgress tracker, CancellationToken cancellationToken)
    {
        for (var i = 0; i < file.Routes.Count; i++)
        {
            var route = file.Routes[i];
            var reporter = tracker.ForRoute();
            var routeItem = RouteItem(route, file.Item);
            try
            {
                await _downloader.DownloadAsync([routeItem], reporter, cancellationToken).ConfigureAwait(false);
                await ApplyAsync(routeItem, route, file.Item, cancellationToken).ConfigureAwait(false);
                ContainedFiles.DeleteFile(DataFolder, routeItem.Destination);
                tracker.FileDone();
                return true;
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                var next = i + 1 < file.Routes.Count ? file.Routes[i + 1] : null;
                EngineLog.Warning($"Update file {file.Item.Name}: the {route.Name} did not serve ({ex.Message}); fetching the {next?.Name ?? "whole file"} instead.");
                tracker.FellBack(routeItem.Length, reporter.Fetched, next?.Target.Length ?? file.Item.Length);
                DeleteRouteFiles(routeItem);
            }
        }

        return false;
    }

    private async Task ApplyAsync(TransferItem routeItem, FileRoute route, TransferItem item, CancellationToken cancellationToken)
    {
        var delta = route.Base is not null;
        if (delta)
        {
            await _deltaMemory.WaitAsync(cancellationToken).ConfigureAwait(false);
        }

        try
        {
            await Task.Run(() => RouteDecoder.Apply(DataFolder, routeItem.Destination, route, item, _options.MaxDeltaFileSize, cancellationToken), cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            if (delta)
            {
                _deltaMemory.Release();
            }
        }
    }

    private TransferItem RouteItem(FileRoute route, TransferItem item)
    {
        var targetPath = route.Route.TargetPath;
        var repositoryPath = _checked is { ConsistentSnapshot: true }
            ? RepositoryPaths.HashPrefixedTarget(targetPath, route.Target.KnownHash!)
            : RepositoryPaths.TargetsFolder + "/" + targetPath;
        var name = route.Route.Kind == RouteKind.Delta ? item.Name + " (delta)" : item.Name + " (compressed)";
        return new TransferItem(name, _fetcher.UrlOf(repositoryPath), Path.Combine(RoutesRoot, route.Target.KnownHash! + ".zst"), route.Target.Length, route.Target.Sha256 ?? string.Empty)
        {
            Root = DataFolder,
            Sha512 = route.Target.Sha512,
        };
    }

    // The routes worth trying for each changed file that is not staged whole already, cheapest first.
    private async Task<List<RoutedFile>> PlanRoutesAsync(Checked update, IReadOnlyList<TransferItem> items, CancellationToken cancellationToken)
    {
        DeltaBases? bases = null;
        var routed = new List<RoutedFile>();
        foreach (var item in items)
        {
            var target = update.Targets[item.Name];
            if (target.Sha256 is not { } sha256 || IsStagedWhole(item))
            {
                continue;
            }

            var routes = new List<FileRoute>();
            bases ??= DeltaBases.Find(_options.InForce, DataFolder, StateRoot, _policy, _options.TrustedRoot);
            if (bases.For(item.Name) is { } baseFile && baseFile.Sha256 != sha256)
            {
                var delta = await FindRouteAsync(RouteTarget.DeltaPath(item.Name, baseFile.Sha256), item.Name, target, baseFile, cancellationToken).ConfigureAwait(false);
                if (delta is not null && (baseFile.Length > _options.MaxDeltaFileSize || target.Length > _options.MaxDeltaFileSize))
                {
                    EngineLog.Info($"Update file {item.Name}: its delta is not applied, since the file is above the {_options.MaxDeltaFileSize} bytes a delta may give or start from.");
                }
                else if (delta is not null)
                {
                    routes.Add(delta);
                }
            }

            if (await FindRouteAsync(RouteTarget.CompressedPath(item.Name), item.Name, target, null, cancellationToken).ConfigureAwait(false) is { } compressed)
            {
                routes.Add(compressed);
            }

            // A route is worth its decoding only when it fetches less than the file itself.
            routes.RemoveAll(r => r.Target.Length >= target.Length);
            routes.Sort((a, b) => a.Target.Length.CompareTo(b.Target.Length));
            if (routes.Count > 0)
            {
                routed.Add(new RoutedFile(item, routes));
            }
        }

        return routed;
    }

    // A route target counts only when it says it gives exactly this file, from exactly this base.
    private async Task<FileRoute?> FindRouteAsync(string routePath, string path, TargetFile target, DeltaBase? baseFile, CancellationToken cancellationToken)
    {
        TargetFile? found;
        try
        {
            found = await _releases.FindTargetAsync(routePath, _options.UpdateChannel, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // A delegated role that cannot be had for a route leaves the file to its plain target.
            EngineLog.Info($"Update file {path}: {routePath} cannot be looked up ({ex.Message}); the file is fetched without it.");
            return null;
        }

        if (found?.KnownHash is null || RouteTarget.FromTarget(found) is not { } route)
        {
            return null;
        }

        var produces = route.Produces.Path == path && route.Produces.Length == target.Length && route.Produces.Sha256 == target.Sha256;
        var fromBase = baseFile is null
            ? route.Kind == RouteKind.Compressed
            : route.Kind == RouteKind.Delta && route.Base is { } named && named.Path == path && named.Length == baseFile.Length && named.Sha256 == baseFile.Sha256;
        return produces && fromBase ? new FileRoute(route, found, baseFile) : null;
    }

    // A file an earlier try staged whole is left to the batch, which checks it and keeps it.
    private static bool IsStagedWhole(TransferItem item)
    {
        try
        {
            return new FileInfo(item.Destination) is { Exists: true, LinkTarget: null } file && file.Length == item.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void DeleteRouteFiles(TransferItem routeItem)
    {
        try
        {
            ContainedFiles.DeleteFile(DataFolder, routeItem.Destination);
            ContainedFiles.DeleteFile(DataFolder, routeItem.PartPath);
            ContainedFiles.DeleteFile(DataFolder, routeItem.ValidatorPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left over, it is replaced or removed by the next download.
        }
    }

    // Route files are only ever a step to a staged file: none is kept once the files are staged.
    private void ClearRoutes()
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(RoutesRoot))
            {
                ContainedFiles.DeleteFile(DataFolder, file);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Route files that no download needs could not be removed: " + ex.Message);
        }
    }
}
