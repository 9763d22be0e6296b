using System.Security.Cryptography;
using Vellmark.Publishing;
using Vellmark.Releases.Fetching;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Routes;

namespace Vellmark.ContentTool.Deltas;

/// <summary>
/// Makes the route targets of a release: every content file zstd-compressed, and for each file
/// that changed, a patch-from delta against the same path in each of the last few releases of
/// the repository. A delta that is not smaller than the compressed file is left out, and so is
/// one for a file above the size cap. The files are written into a work folder the caller removes.
/// </summary>
public static class RouteTargetBuilder
{
    /// <summary>The route targets for <paramref name="contentTargets"/> (the release's files, the manifest left out by the caller).</summary>
    /// <param name="repositoryFolder">The platform's repository folder, where the earlier releases lie.</param>
    /// <param name="contentTargets">The release's content targets, each with its source file.</param>
    /// <param name="earlier">The releases to make deltas from (see <see cref="EarlierReleases"/>).</param>
    /// <param name="workFolder">Where the route files are written.</param>
    /// <param name="options">Level and size cap.</param>
    /// <param name="warn">Told of a base file that the repository lost or that changed.</param>
    /// <exception cref="InvalidDataException">A content path lies in the routes folder.</exception>
    public static IReadOnlyList<PublishedTarget> Build(string repositoryFolder, IReadOnlyList<PublishedTarget> contentTargets, IReadOnlyList<EarlierRelease> earlier, string workFolder, RouteOptions options, Action<string>? warn = null)
    {
        ArgumentNullException.ThrowIfNull(contentTargets);
        ArgumentNullException.ThrowIfNull(earlier);
        ArgumentNullException.ThrowIfNull(options);
        Directory.CreateDirectory(workFolder);
        var routes = new List<PublishedTarget>();
        foreach (var target in contentTargets)
        {
            if (RouteTarget.IsRoutePath(target.Path))
            {
                throw new InvalidDataException($"The content path {target.Path} lies in {RouteTarget.Folder}, which holds the compressed and delta targets; rename the file.");
            }

            var source = target.SourceFile ?? throw new ArgumentException($"Target {target.Path} names no source file.", nameof(contentTargets));
            var sha256 = target.Target.Sha256 ?? throw new InvalidDataException($"Target {target.Path} has no SHA-256.");
            var produces = new RouteFile(target.Path, target.Target.Length, sha256);
            var compressed = Write(workFolder, source, null, options.LevelFor(target.Target.Length));
            routes.Add(Published(new RouteTarget(RouteKind.Compressed, produces, null), compressed));

            if (target.Target.Length > options.MaxDeltaFileSize)
            {
                continue;
            }

            var bases = new HashSet<string>(StringComparer.Ordinal);
            foreach (var release in earlier)
            {
                if (!release.Targets.TryGetValue(target.Path, out var old) || old.Sha256 is not { } oldSha || oldSha == sha256 || old.Length > options.MaxDeltaFileSize || !bases.Add(oldSha))
                {
                    continue;
                }

                var reference = ReadBase(repositoryFolder, target.Path, old, oldSha, warn);
                if (reference is null)
                {
                    continue;
                }

                var delta = Write(workFolder, source, reference, options.LevelFor(Math.Max(target.Target.Length, old.Length)));
                if (new FileInfo(delta).Length >= new FileInfo(compressed).Length)
                {
                    File.Delete(delta);
                    continue;
                }

                routes.Add(Published(new RouteTarget(RouteKind.Delta, produces, new RouteFile(target.Path, old.Length, oldSha)), delta));
            }
        }

        return routes;
    }

    private static byte[]? ReadBase(string repositoryFolder, string path, TargetFile old, string oldSha, Action<string>? warn)
    {
        var file = Path.Combine(repositoryFolder, RepositoryPaths.HashPrefixedTarget(path, oldSha));
        if (!File.Exists(file))
        {
            warn?.Invoke($"No delta for {path} from {oldSha[..12]}: the repository no longer holds {file}.");
            return null;
        }

        var bytes = File.ReadAllBytes(file);
        if (bytes.Length != old.Length || !string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), oldSha, StringComparison.Ordinal))
        {
            warn?.Invoke($"No delta for {path} from {oldSha[..12]}: {file} is not the file its release listed.");
            return null;
        }

        return bytes;
    }

    private static string Write(string workFolder, string source, byte[]? reference, int level)
    {
        var output = Path.Combine(workFolder, Guid.NewGuid().ToString("N") + ".zst");
        using var input = File.OpenRead(source);
        using var stream = File.Create(output);
        ZstdCodec.Encode(input, input.Length, stream, reference, level);
        return output;
    }

    private static PublishedTarget Published(RouteTarget route, string file) =>
        new(route.TargetPath, TargetFile.Describe(File.ReadAllBytes(file), route.ToCustom()), file);
}
