/*
 * Keeps two repositories with the same releases under one work folder, one with route targets and
 * one without, and serves both from a single nginx. Measure drives it all: Publish writes a
 * release into one repository, Install lays out a data folder for each client, and Download times
 * a fresh UpdateClient against one of them. Release 1.0.0 must be published and installed before
 * the first check, and each later release must be in both repositories before it is downloaded.
 * Downloads are never installed, so each release is measured as a step from 1.0.0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Vellmark.ContentTool.Deltas;
using Vellmark.Engine.Serialization;
using Vellmark.Publishing;
using Vellmark.Releases.Metadata;
using Vellmark.Update;
using Vellmark.Update.Tests.Servers;

namespace Vellmark.BenchDriver;

/// <summary>
/// A synthetic game of 200 MiB (8 assembly images of 8 MiB, a 64 MiB bundle, 18 textures of
/// 4 MiB, the six small files every set has) installed as 1.0.0 with its proof, and three
/// releases published after it with deltas: a code change (40 scattered 8-byte edits in one image,
/// as a recompile of one changed line moves a constant, the image's id and a few offsets), a
/// texture with a 256 KiB region drawn again, and a whole new bundle. For each, the target bytes
/// the update client fetches from nginx on loopback over the bytes of the changed files, and the
/// time of the download with deltas against the time of fetching the changed files whole from a
/// repository without route targets.
/// </summary>
internal static class SyntheticDeltaFigures
{
    private const int MiB = 1024 * 1024;
    private const string Platform = "Android";
    /// <summary>
    /// Image, Texture and Bundle must be keys that BaseFiles produces, since the change methods
    /// look the first two up and throw KeyNotFoundException otherwise; t03, for example, comes from
    /// the two-digit format of i = 3.
    /// </summary>
    private const string Image = "Android/Dlls/Game.Part0.dll.bytes";
    private const string Texture = "Android/Textures/t03.tex";
    private const string Bundle = "Android/Main.bundle";

    private static readonly string[] s_requiredFiles =
    [
        "Android/RuntimeAssembliesReceipt.json",
        "Android/Dlls/AOTMetadata.json",
        "Android/Dlls/Sample.Core.dll.bytes",
        "Android/Dlls/System.Platform.dll.bytes",
        "Android/Dlls/System.Network.dll.bytes",
    ];

    /// <summary>
    /// An iterator, so nothing is published or started until the caller enumerates, and the work
    /// for a release runs only when its first figure is asked for.
    /// </summary>
    public static IEnumerable<Figure> Measure(Paths paths)
    {
        var root = Path.Combine(paths.WorkFolder, "synthetic-deltas");
        if (Directory.Exists(root))
        {
            // Leftover releases would count as earlier ones, and Target would reuse leftover set
            // files instead of writing them.
            Directory.Delete(root, recursive: true);
        }

        var files = BaseFiles();
        var routed = Path.Combine(root, "routed");
        var whole = Path.Combine(root, "whole");
        using var keys = RoleKeySet.Generate();
        // The manifest returned here also serves the client of the other repository, because both
        // publications of 1.0.0 are built from the same files.
        var inForce = Publish(keys, root, routed, "1.0.0", files, routes: true);
        Publish(keys, root, whole, "1.0.0", files, routes: false);
        // Each client starts from the root metadata of its own repository, read here while 1.0.0
        // is the only release.
        var trustedRoot = File.ReadAllBytes(Path.Combine(routed, Platform, "metadata", "1.root.json"));
        var wholeRoot = File.ReadAllBytes(Path.Combine(whole, Platform, "metadata", "1.root.json"));
        var routedData = Install(root, "routed-data", files);
        var wholeData = Install(root, "whole-data", files);

        var nginx = NginxServer.StartAsync(root).GetAwaiter().GetResult();
        // The yields sit inside this try, so nginx is stopped when the enumeration ends, when it
        // throws, or when the caller disposes the enumerator early.
        try
        {
            var onRouted = Options(new Uri(nginx.BaseAddress, "routed/"), trustedRoot, routedData, inForce);
            var onWhole = Options(new Uri(nginx.BaseAddress, "whole/"), wholeRoot, wholeData, inForce);
            // Must run before 1.0.1 is published: it proves that both clients reach their
            // repository and take 1.0.0 as current, so that a later Available can only come from a
            // new release.
            foreach (var options in new[] { onRouted, onWhole })
            {
                using var client = new UpdateClient(options);
                if (client.CheckAsync().GetAwaiter().GetResult().Status != UpdateStatus.UpToDate)
                {
                    throw new InvalidOperationException("The installed 1.0.0 is not the release in force.");
                }
            }

            (string Version, string Name, Func<Dictionary<string, byte[]>, Dictionary<string, byte[]>> Change)[] releases =
            [
                ("1.0.1", "a one-line code change", CodeChange),
                ("1.0.2", "a changed texture", TextureChange),
                ("1.0.3", "a whole new bundle", NewBundle),
            ];
            foreach (var (version, name, change) in releases)
            {
                // Each change starts from the files of 1.0.0 and not from the previous release, so
                // 1.0.2 has the new texture but the old code image, and the figures don't add up
                // over releases.
                var next = change(files);
                Publish(keys, root, routed, version, next, routes: true);
                Publish(keys, root, whole, version, next, routes: false);
                var (changed, fetched, routedSeconds) = Download(onRouted);
                var (_, _, wholeSeconds) = Download(onWhole);
                // Only the code change has a limit. If the changed files come to one 8 MiB image,
                // 8388608 bytes, at most 419430 bytes may be fetched for the row to pass.
                yield return new Figure(
                    $"update bytes: synthetic 200 MiB game, {name}",
                    "bytes",
                    fetched,
                    changed,
                    name.Contains("code", StringComparison.Ordinal) ? "ratio <= 0.05" : "-",
                    name.Contains("code", StringComparison.Ordinal) ? (double)fetched / changed <= 0.05 : null,
                    $"UpdateClient on the installed 1.0.0 with deltas from nginx, target bytes fetched; baseline: the changed files whole. Download with deltas {routedSeconds * 1000:0} ms, whole files {wholeSeconds * 1000:0} ms");
                yield return new Figure(
                    $"update time: synthetic 200 MiB game, {name}",
                    "ms",
                    routedSeconds * 1000,
                    wholeSeconds * 1000,
                    "-",
                    null,
                    "check + download with routes (fetch, decode against the installed file, checks, flush, record) against the same release fetched whole from a repository without route targets; one run each");
            }
        }
        finally
        {
            nginx.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static Dictionary<string, byte[]> BaseFiles()
    {
        // The path is the seed, so files differ from one another. The large ones below add up to 8
        // x 8 + 64 + 18 x 4 = 200 MiB.
        var files = s_requiredFiles.ToDictionary(p => p, p => ScratchFiles.SeededBytes(p, 64 * 1024), StringComparer.Ordinal);
        for (var i = 0; i < 8; i++)
        {
            var path = string.Create(CultureInfo.InvariantCulture, $"Android/Dlls/Game.Part{i}.dll.bytes");
            files[path] = ScratchFiles.SeededBytes(path, 8 * MiB);
        }

        files[Bundle] = ScratchFiles.SeededBytes(Bundle, 64 * MiB);
        for (var i = 0; i < 18; i++)
        {
            var path = string.Create(CultureInfo.InvariantCulture, $"Android/Textures/t{i:D2}.tex");
            files[path] = ScratchFiles.SeededBytes(path, 4 * MiB);
        }

        return files;
    }

    private static Dictionary<string, byte[]> CodeChange(Dictionary<string, byte[]> files)
    {
        // Copying the dictionary copies only references to the arrays, so the image is cloned
        // before it is edited; otherwise the edits would leak into the base files that later
        // releases start from.
        var next = new Dictionary<string, byte[]>(files, StringComparer.Ordinal);
        var image = (byte[])files[Image].Clone();
        var random = new Random(11);
        for (var i = 0; i < 40; i++)
        {
            // The offset is drawn first, then the 8 bytes. Next excludes its bound, so the last
            // edit can start at Length - 9 and still fits. With a fixed seed each run edits the
            // same places, at most 320 bytes in all.
            random.NextBytes(image.AsSpan(random.Next(image.Length - 8), 8));
        }

        next[Image] = image;
        return next;
    }

    private static Dictionary<string, byte[]> TextureChange(Dictionary<string, byte[]> files)
    {
        var next = new Dictionary<string, byte[]>(files, StringComparer.Ordinal);
        var texture = (byte[])files[Texture].Clone();
        // Overwrites the bytes from 1 MiB up to 1.25 MiB of the 4 MiB texture, leaving its length
        // and the rest as they were.
        new Random(12).NextBytes(texture.AsSpan(MiB, 256 * 1024));
        next[Texture] = texture;
        return next;
    }

    /// <summary>
    /// Another seed gives unrelated content of the same 64 MiB length, so a delta against the old
    /// bundle finds next to nothing to reuse.
    /// </summary>
    private static Dictionary<string, byte[]> NewBundle(Dictionary<string, byte[]> files) =>
        new(files, StringComparer.Ordinal) { [Bundle] = ScratchFiles.SeededBytes("new bundle", 64 * MiB) };

    private static (long Changed, long Fetched, double Seconds) Download(UpdateClientOptions options)
    {
        // Clears what the previous release's download left in this data folder, so that this one
        // starts from the installed files alone.
        ScratchFiles.DeleteFolder(Path.Combine(options.DataFolder, "HotUpdateTemp"));
        File.Delete(Path.Combine(options.DataFolder, "HotUpdateState", "pending-install.json"));
        // Flushes the writes of publishing and of earlier downloads before the clock starts, so
        // that they don't compete with the timed download for the disk.
        ChildProcess.Run("sync", []);
        var started = Stopwatch.GetTimestamp();
        using var client = new UpdateClient(options);
        var check = client.CheckAsync().GetAwaiter().GetResult();
        if (check.Status != UpdateStatus.Available)
        {
            throw new InvalidOperationException($"The check found {check.Status}.");
        }

        var progress = new LastProgress();
        client.DownloadAsync(progress, CancellationToken.None).GetAwaiter().GetResult();
        // The first value is the size announced by the check, the second the bytes done in the
        // last progress report. The time covers the check as well as the download.
        return (check.BytesToDownload, progress.Last.BytesDone, Stopwatch.GetElapsedTime(started).TotalSeconds);
    }

    private static UpdateClientOptions Options(Uri server, byte[] trustedRoot, string data, ManifestInfo inForce) => new()
    {
        UpdateRoot = server,
        TrustedRoot = trustedRoot,
        DataFolder = data,
        InForce = new ContentInForce(inForce, IsInstalled: true),
        RejectedVersions = NoRejectedVersions.Instance,
    };

    private static string Install(string root, string name, Dictionary<string, byte[]> files)
    {
        var data = Path.Combine(root, name);
        foreach (var (path, bytes) in files)
        {
            // Keys already begin with "Android/", so a file lands in HotUpdate/Android under the
            // data folder.
            var file = Path.Combine(data, "HotUpdate", path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }

        return data;
    }

    private static ManifestInfo Publish(RoleKeySet keys, string root, string repository, string version, Dictionary<string, byte[]> files, bool routes)
    {
        // The set folder depends on the version and not on the repository, so the second
        // publication of a version finds the files the first one wrote. Both calls must therefore
        // pass the same content for a version.
        var set = Path.Combine(root, "sets", version);
        var manifest = new ManifestInfo
        {
            version = version,
            platform = Platform,
            cdnRemoteUrl = string.Empty,
            cdnHotVRootUrl = string.Empty,
            files = [.. files.Select(f => new UpdateFileInfo { path = f.Key, hash = Convert.ToHexString(MD5.HashData(f.Value)), size = f.Value.Length })],
            startupFiles = [.. s_requiredFiles, Bundle],
        };
        var targets = new List<PublishedTarget>();
        foreach (var (path, bytes) in files)
        {
            targets.Add(Target(Path.Combine(set, path), path, bytes, version));
        }

        var folder = Path.Combine(repository, Platform);
        if (routes)
        {
            // Read before this release is written, so the folder holds only earlier ones: for
            // 1.0.3 these are 1.0.0, 1.0.1 and 1.0.2.
            var earlier = EarlierReleases.Read(folder, "Android/manifest.json", version, 3);
            targets.AddRange(RouteTargetBuilder.Build(folder, targets, earlier, Path.Combine(root, "work", version), new RouteOptions(3)));
        }

        // Added after the routes are built, so the manifest gets no route of its own and is
        // published whole in both repositories.
        targets.Add(Target(Path.Combine(set, "Android", "manifest.json"), "Android/manifest.json", Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(manifest)), version));
        new RepositoryWriter(folder).Publish(keys, targets, DateTimeOffset.UtcNow, TimeSpan.FromDays(1));
        return manifest;
    }

    private static PublishedTarget Target(string file, string path, byte[] bytes, string version)
    {
        // An existing file is kept without being compared with the bytes, while the hash and
        // description below come from the bytes; the two agree only as long as a version's content
        // doesn't change.
        if (!File.Exists(file))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }

        var custom = new JsonObject
        {
            [SignedContentNames.Md5Field] = Convert.ToHexStringLower(MD5.HashData(bytes)),
            [SignedContentNames.ContentVersionField] = version,
        };
        return new PublishedTarget(path, TargetFile.Describe(bytes, custom), file);
    }

    /// <summary>
    /// Records each report on the calling thread. Progress&lt;T&gt; would post reports to a context
    /// or the thread pool, and the last one could arrive after Download has read the value.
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
