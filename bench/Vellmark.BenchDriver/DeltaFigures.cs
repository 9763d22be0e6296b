/*
 * Counts the bytes an update transfers by running the update client against a repository that
 * receives two releases in turn. The order carries the measurement: the first release is published
 * and checked by a client that already has it, and only then is the second published into the same
 * served folder. Two fetches follow, with separate data folders, one treated as installed and one
 * as packaged. Both figures share one baseline, the byte count the client's check reports for the
 * changed files.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Vellmark.ContentTool;
using Vellmark.ContentTool.Building;
using Vellmark.ContentTool.Deltas;
using Vellmark.ContentTool.Verifying;
using Vellmark.Publishing;
using Vellmark.Releases.Metadata;
using Vellmark.Update;
using Vellmark.Update.Tests.Servers;

namespace Vellmark.BenchDriver;

/// <summary>
/// Bytes an update fetches with route targets: the sample built by the content tool as 1.0.1 and
/// 1.0.2 (the version compiled into both hot-update assemblies), published with deltas from the
/// release before, and fetched from nginx on loopback by the update client, once on the installed
/// 1.0.1 (deltas) and once on the packaged 1.0.1 (compressed files), against the bytes of the
/// changed files (what the client fetched before, whole files only). Target bytes only: the
/// manifest and the metadata are not counted.
/// </summary>
internal static class DeltaFigures
{
    private const string Platform = "Android";

    /// <summary>
    /// An iterator: nothing is built or started until the caller enumerates, and the server is
    /// stopped when the enumeration ends or is disposed. Both fetches are done before the first
    /// figure is yielded.
    /// </summary>
    public static IEnumerable<Figure> Measure(Paths paths)
    {
        var root = Path.Combine(paths.WorkFolder, "deltas");
        // Leftovers of an earlier run must go: File.Copy below throws when its destination exists,
        // and old releases in the repository would change what is published.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        var from = Path.Combine(root, "1.0.1");
        var to = Path.Combine(root, "1.0.2");
        ContentSetBuilder.Build(new BuildOptions(paths.SampleProject, "1.0.1", from, false, []), ScramblerKey.Compiled);
        ContentSetBuilder.Build(new BuildOptions(paths.SampleProject, "1.0.2", to, false, []), ScramblerKey.Compiled);

        var repository = Path.Combine(root, "repository");
        // One key set signs both releases, so the root file taken from the first publication also
        // serves as the trusted root when the second is fetched.
        using var keys = RoleKeySet.Generate();
        var inForce = Publish(keys, repository, from, Path.Combine(root, "routes-1"));
        var trustedRoot = File.ReadAllBytes(Path.Combine(repository, Platform, "metadata", "1.root.json"));
        var nginx = NginxServer.StartAsync(repository).GetAwaiter().GetResult();
        try
        {
            var installed = Path.Combine(root, "installed");
            // Lays the files of 1.0.1 out under the data folder's HotUpdate, to match the
            // IsInstalled flag given to the client below.
            foreach (var file in inForce.files!)
            {
                var destination = Path.Combine(installed, "HotUpdate", file.path!);
                Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
                File.Copy(Path.Combine(from, file.path!), destination);
            }

            var onInstalled = Options(nginx.BaseAddress, trustedRoot, installed, new ContentInForce(inForce, IsInstalled: true));
            using (var client = new UpdateClient(onInstalled))
            {
                // Up to date: the check keeps the proof of the set in force, as after its install.
                Check(client, UpdateStatus.UpToDate);
            }

            Publish(keys, repository, to, Path.Combine(root, "routes-2"));
            // Reuses the options, and with them the data folder, of the check above, so what that
            // check kept is still there. The packaged case has a folder of its own and finds
            // neither the installed files nor the proof.
            var (changed, delta) = Fetch(onInstalled);
            var (_, compressed) = Fetch(Options(nginx.BaseAddress, trustedRoot, Path.Combine(root, "packaged"), new ContentInForce(inForce, IsInstalled: false)));
            yield return new Figure(
                "update bytes: sample 1.0.1 to 1.0.2 by delta",
                "bytes",
                delta,
                changed,
                "-",
                null,
                "UpdateClient on the installed 1.0.1 (with its proof), deltas published with --deltas-from 1; baseline: the changed files whole, as fetched before deltas");
            yield return new Figure(
                "update bytes: sample 1.0.1 to 1.0.2 compressed",
                "bytes",
                compressed,
                changed,
                "-",
                null,
                "UpdateClient on the packaged 1.0.1 (no proof, so no deltas): the compressed files; baseline: the changed files whole");
        }
        finally
        {
            nginx.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static UpdateClientOptions Options(Uri server, byte[] trustedRoot, string data, ContentInForce inForce) => new()
    {
        UpdateRoot = server,
        TrustedRoot = trustedRoot,
        DataFolder = data,
        InForce = inForce,
        RejectedVersions = NoRejectedVersions.Instance,
    };

    /// <summary>
    /// Throws on any other status, so a run that met the wrong situation ends without a figure. The
    /// result is returned because Fetch needs its byte count.
    /// </summary>
    private static UpdateCheckResult Check(UpdateClient client, UpdateStatus expected)
    {
        var check = client.CheckAsync().GetAwaiter().GetResult();
        return check.Status == expected ? check : throw new InvalidOperationException($"The update check said {check.Status}, not {expected}.");
    }

    /// <summary>
    /// Changed comes from the check, before any transfer; Fetched is the BytesDone of the last
    /// progress report, so it shows what the download counted. Changed 1000 and Fetched 50 would
    /// mean a twentieth of the whole files.
    /// </summary>
    private static (long Changed, long Fetched) Fetch(UpdateClientOptions options)
    {
        using var client = new UpdateClient(options);
        var check = Check(client, UpdateStatus.Available);
        var progress = new LastProgress();
        client.DownloadAsync(progress, CancellationToken.None).GetAwaiter().GetResult();
        return (check.BytesToDownload, progress.Last.BytesDone);
    }

    // The set's files as the content tool publishes them: md5 and version, the compressed and delta targets beside them.
    private static ManifestInfo Publish(RoleKeySet keys, string repository, string set, string work)
    {
        var manifest = ContentSetVerifier.ReadManifest(set);
        var targets = new List<PublishedTarget>();
        foreach (var file in manifest.files!)
        {
            targets.Add(Target(file.path!, Path.Combine(set, file.path!), manifest.version!));
        }

        var folder = Path.Combine(repository, Platform);
        var manifestPath = "Android/manifest.json";
        // The earlier releases are read before the new one is written to the repository. The
        // manifest joins the list only after this call, so no compressed or delta targets are
        // built for it.
        targets.AddRange(RouteTargetBuilder.Build(folder, targets, EarlierReleases.Read(folder, manifestPath, manifest.version!, 1), work, new RouteOptions(1)));
        targets.Add(Target(manifestPath, Path.Combine(set, manifestPath), manifest.version!));
        new RepositoryWriter(folder).Publish(keys, targets, DateTimeOffset.UtcNow, TimeSpan.FromDays(1));
        return manifest;
    }

    /// <summary>
    /// Reads the whole file into memory, so that its description and its MD5 come from the same
    /// bytes. The MD5 is lower-case hex.
    /// </summary>
    private static PublishedTarget Target(string path, string file, string version)
    {
        var bytes = File.ReadAllBytes(file);
        var custom = new JsonObject
        {
            [SignedContentNames.Md5Field] = Convert.ToHexStringLower(MD5.HashData(bytes)),
            [SignedContentNames.ContentVersionField] = version,
        };
        return new PublishedTarget(path, TargetFile.Describe(bytes, custom), file);
    }

    /// <summary>
    /// Stores each report on the thread that makes it. Progress&lt;T&gt; would post reports to be
    /// handled later, and the final one could still be outstanding when DownloadAsync has finished
    /// and Fetch reads Last. The lock keeps reports from different threads from overlapping while
    /// they store; Last is the latest to arrive, not the largest.
    /// </summary>
    private sealed class LastProgress : IProgress<UpdateProgress>
    {
        private readonly Lock _lock = new();

        public UpdateProgress Last { get; private set; }

        public void Report(UpdateProgress value)
        {
            lock (_lock)
            {
                Last = value;
            }
        }
    }
}
