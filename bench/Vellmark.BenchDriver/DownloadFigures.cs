/*
 * Times the update client against curl on generated, signed releases served by nginx on loopback.
 * Each measurement publishes a release, starts the server, times downloads into emptied folders,
 * then stops the server and deletes its work folder. The list of targets returned by the
 * publishing step ties both sides together: it gives the byte total the client must report, the
 * URLs curl fetches and the staged files that the resume test cuts in half. A client run that
 * finds anything but the expected release throws, so it never enters a figure.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Vellmark.Engine.Serialization;
using Vellmark.Publishing;
using Vellmark.Releases.Fetching;
using Vellmark.Releases.Metadata;
using Vellmark.Update;
using Vellmark.Update.Tests.Servers;

namespace Vellmark.BenchDriver;

/// <summary>
/// The update client fetching a 256 MiB signed release (16 images of 16 MiB and the six small
/// files every set has) from nginx on loopback: a whole download against curl fetching the same
/// files, and a resumed one, with half of every file kept, against the whole download. And a
/// release of 2000 images of 4 KiB, against curl with 8 connections into one folder and one
/// flush of its file system.
/// </summary>
internal static class DownloadFigures
{
    private const int ImageCount = 16;
    private const int ImageBytes = 16 * 1024 * 1024;
    private const int SmallImageCount = 2000;
    private const int SmallImageBytes = 4 * 1024;
    private const string Platform = "Android";

    /// <summary>
    /// Present in both manifests of a measurement, with different content and size, and named as
    /// the startup files of each.
    /// </summary>
    private static readonly string[] s_requiredFiles =
    [
        "Android/RuntimeAssembliesReceipt.json",
        "Android/Dlls/AOTMetadata.json",
        "Android/Dlls/Sample.Core.dll.bytes",
        "Android/Dlls/System.Platform.dll.bytes",
        "Android/Dlls/System.Network.dll.bytes",
        "Android/Main.bundle",
    ];

    /// <summary>
    /// An iterator: work starts when the caller enumerates, and the first figure is handed over
    /// before the resume test runs. Server and folder are cleaned up when the enumeration ends or
    /// is disposed.
    /// </summary>
    public static IEnumerable<Figure> Measure(Paths paths, int runs)
    {
        var root = Path.Combine(paths.WorkFolder, "download");
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        var repository = Path.Combine(root, "repository");
        var data = Path.Combine(root, "data");
        var curlOutput = Path.Combine(root, "curl");
        var (inForce, targets) = PublishRelease(root, repository, ImageCount, ImageBytes);
        // The root file can only be read once the release is published, as publishing writes it.
        var trustedRoot = File.ReadAllBytes(Path.Combine(repository, Platform, RepositoryPaths.MetadataFolder, "1.root.json"));

        var nginx = NginxServer.StartAsync(repository).GetAwaiter().GetResult();
        try
        {
            var curlConfig = Path.Combine(root, "curl.config");
            File.WriteAllText(curlConfig, CurlConfig(nginx.BaseAddress, targets, curlOutput), new UTF8Encoding(false));
            string[] curlFiles = [.. targets.Select(t => CurlOutputPath(curlOutput, t)), curlOutput];
            var options = new UpdateClientOptions
            {
                UpdateRoot = nginx.BaseAddress,
                TrustedRoot = trustedRoot,
                DataFolder = data,
                InForce = new ContentInForce(inForce, IsInstalled: false),
                RejectedVersions = NoRejectedVersions.Instance,
            };
            // 16 images of 16 MiB and six files of 64 KiB: 268,435,456 + 393,216 = 268,828,672
            // bytes. The manifest is not in the list.
            var totalBytes = targets.Sum(t => t.Length);

            // Puts the disk back to one starting state. The client must find no data, or its check
            // would not offer the full release; curl's folder is made again because its options do
            // not ask it to create folders. The sync writes out pending data, which would
            // otherwise slow whatever is timed next.
            void Clean()
            {
                ScratchFiles.DeleteFolder(data);
                ScratchFiles.DeleteFolder(curlOutput);
                Directory.CreateDirectory(curlOutput);
                ChildProcess.Run("sync", []);
            }

            var (client, curl) = BenchDriver.Measure.Alternating(
                1,
                runs,
                Clean,
                () => Download(options, totalBytes),
                () =>
                {
                    // With --fail an HTTP error status counts as a failed transfer instead of
                    // being saved as a file. ChildProcess.Run throws on a non-zero exit code.
                    ChildProcess.Run("curl", ["--parallel", "--parallel-max", "4", "--fail", "--silent", "--show-error", "--config", curlConfig]);

                    // Each file and its folder flushed, as the client flushes what it stages.
                    ChildProcess.Run("sync", curlFiles);
                });
            // Times are in seconds and reported in milliseconds; the ratio needs no conversion. A
            // client time of 0.55 s against 0.50 s gives 1.1 and passes, 0.65 s gives 1.3 and does
            // not.
            yield return new Figure(
                "download: 256 MiB release from nginx on loopback",
                "ms",
                client * 1000,
                curl * 1000,
                "ratio <= 1.2",
                client / curl <= 1.2,
                "UpdateClient check + download (4 files at once, SHA-256 while writing, MD5 check, flush per file, record); baseline: curl --parallel-max 4 of the same files, then sync FILE... of each file and the folder");

            // Whole downloads are timed afresh in the same rounds as the resumed ones, so both
            // sides of this ratio meet similar conditions; the client time above is not reused.
            var (resumed, whole) = ResumedAgainstWhole(options, data, targets, totalBytes, runs);
            yield return new Figure(
                "download resumed: half of each file kept",
                "ms",
                resumed * 1000,
                whole * 1000,
                "ratio < 1",
                resumed < whole,
                "UpdateClient resuming with Range from .part files holding the first half (kept half hashed again); baseline: the whole download from nothing");
        }
        finally
        {
            // The server is stopped before the folder it serves is deleted.
            nginx.DisposeAsync().AsTask().GetAwaiter().GetResult();
            ScratchFiles.DeleteFolder(root);
        }
    }

    /// <summary>The update client's check and download of 2000 files of 4 KiB against curl with 8 connections and one <c>sync -f</c>.</summary>
    public static Figure MeasureManySmall(Paths paths, int runs, double targetRatio)
    {
        var root = Path.Combine(paths.WorkFolder, "download-small");
        // Cleared here as well as at the end, because a run that was killed never reaches its
        // finally block.
        ScratchFiles.DeleteFolder(root);
        var repository = Path.Combine(root, "repository");
        var data = Path.Combine(root, "data");
        var curlOutput = Path.Combine(root, "curl");
        var (inForce, targets) = PublishRelease(root, repository, SmallImageCount, SmallImageBytes);
        var trustedRoot = File.ReadAllBytes(Path.Combine(repository, Platform, RepositoryPaths.MetadataFolder, "1.root.json"));
        var nginx = NginxServer.StartAsync(repository).GetAwaiter().GetResult();
        try
        {
            var curlConfig = Path.Combine(root, "curl.config");
            File.WriteAllText(curlConfig, CurlConfig(nginx.BaseAddress, targets, curlOutput), new UTF8Encoding(false));
            var options = new UpdateClientOptions
            {
                UpdateRoot = nginx.BaseAddress,
                TrustedRoot = trustedRoot,
                DataFolder = data,
                InForce = new ContentInForce(inForce, IsInstalled: false),
                RejectedVersions = NoRejectedVersions.Instance,
            };
            // 2000 files of 4 KiB and six of 64 KiB: 8,192,000 + 393,216 = 8,585,216 bytes, so the
            // cost per file weighs far more here than the transfer.
            var totalBytes = targets.Sum(t => t.Length);
            var timings = BenchDriver.Measure.Alternating(
                1,
                runs,
                () =>
                {
                    ScratchFiles.DeleteFolder(data);
                    ScratchFiles.DeleteFolder(curlOutput);
                    Directory.CreateDirectory(curlOutput);
                    ChildProcess.Run("sync", []);
                },
                () => Download(options, totalBytes),
                () =>
                {
                    ChildProcess.Run("curl", ["--parallel", "--parallel-max", "8", "--fail", "--silent", "--show-error", "--config", curlConfig]);
                    ChildProcess.Run("sync", ["-f", curlOutput]);
                });
            // The verdict uses the same two values as the ratio shown; the minimum times are
            // passed along for information and do not affect it.
            return new Figure(
                "download: 2000 x 4 KiB release from nginx on loopback",
                "ms",
                timings.Ours * 1000,
                timings.Baseline * 1000,
                string.Create(CultureInfo.InvariantCulture, $"ratio <= {targetRatio}"),
                timings.Ours / timings.Baseline <= targetRatio,
                "UpdateClient check + download (files checked as they arrive, made durable in batches, record last); baseline: curl --parallel-max 8 into one folder, then sync -f",
                timings.OursMin * 1000,
                timings.BaselineMin * 1000);
        }
        finally
        {
            nginx.DisposeAsync().AsTask().GetAwaiter().GetResult();
            ScratchFiles.DeleteFolder(root);
        }
    }

    // Each round: a whole download, cut back to half of every file, timed resuming; then a whole one from nothing.
    private static (double Resumed, double Whole) ResumedAgainstWhole(UpdateClientOptions options, string data, IReadOnlyList<StagedTarget> targets, long totalBytes, int runs)
    {
        var resumedTimes = new List<double>(runs);
        var wholeTimes = new List<double>(runs);
        var staging = Path.Combine(data, "HotUpdateTemp");
        // Round 0 is run but not recorded, so first-use costs stay out of the medians: with runs =
        // 5 there are six rounds and five kept pairs.
        for (var i = 0; i < runs + 1; i++)
        {
            ScratchFiles.DeleteFolder(data);
            // Not timed; it only produces complete staged files for the loop below to cut.
            Download(options, totalBytes);
            foreach (var target in targets)
            {
                var staged = HotUpdatePaths.GetSafeFilePath(staging, target.Path);
                using (var stream = new FileStream(staged, FileMode.Open, FileAccess.Write))
                {
                    // Cuts the file in place, so the kept bytes are the true first half: 16 MiB
                    // becomes 8 MiB. The stream has to be closed before the move.
                    stream.SetLength(target.Length / 2);
                }

                // The .part name is what presents the half as an unfinished download rather than a
                // staged file.
                File.Move(staged, staged + ".part");
            }

            // The download above ran to its end and left this record. With the files cut it no
            // longer holds, and it must go for the folder to look like an interrupted download.
            File.Delete(Path.Combine(data, "HotUpdateState", HotUpdatePaths.PendingInstallFileName));
            ChildProcess.Run("sync", []);
            // Download still insists on the full byte total here, so the check has to report whole
            // file sizes even though half of each is on disk.
            var resumed = Time(() => Download(options, totalBytes));

            // Starts again from nothing, with the deletions and earlier writes flushed outside the
            // timed part, as before the resumed run.
            ScratchFiles.DeleteFolder(data);
            ChildProcess.Run("sync", []);
            var whole = Time(() => Download(options, totalBytes));
            if (i > 0)
            {
                resumedTimes.Add(resumed);
                wholeTimes.Add(whole);
            }
        }

        return (BenchDriver.Measure.Median(resumedTimes), BenchDriver.Measure.Median(wholeTimes));
    }

    /// <summary>
    /// Makes a new client each time, so no state in memory carries over from one run to the next;
    /// its creation and the check are part of the measured time. The data folder must not hold the
    /// release as installed or pending. Comparing the byte total as well as the status catches a
    /// check that would skip some of the files.
    /// </summary>
    private static void Download(UpdateClientOptions options, long totalBytes)
    {
        using var client = new UpdateClient(options);
        var check = client.CheckAsync().GetAwaiter().GetResult();
        if (check.Status != UpdateStatus.Available || check.BytesToDownload != totalBytes)
        {
            throw new InvalidOperationException($"The check found {check.Status} with {check.BytesToDownload} bytes, not the release of {totalBytes} bytes.");
        }

        client.DownloadAsync(null, CancellationToken.None).GetAwaiter().GetResult();
    }

    private static double Time(Action work)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        work();
        return System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    // Release 1.0.1 against an in-force 1.0.0 that shares no file with it, so every file is fetched.
    private static (ManifestInfo InForce, List<StagedTarget> Targets) PublishRelease(string root, string repository, int imageCount, int imageBytes)
    {
        var set = Path.Combine(root, "set");
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var path in s_requiredFiles)
        {
            files[path] = ScratchFiles.SeededBytes(path, 64 * 1024);
        }

        for (var i = 0; i < imageCount; i++)
        {
            // Four digits keep the names equally long: image 7 is Bench.Pad0007. The path also
            // seeds the content.
            var path = string.Create(CultureInfo.InvariantCulture, $"Android/Dlls/Bench.Pad{i:D4}.dll.bytes");
            files[path] = ScratchFiles.SeededBytes(path, imageBytes);
        }

        var manifest = Manifest("1.0.1", files);
        // The manifest is built from the files first and added to a copy afterwards, since it
        // cannot list its own hash. It is still published as a signed target like the others.
        var all = new Dictionary<string, byte[]>(files, StringComparer.Ordinal)
        {
            ["Android/manifest.json"] = Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(manifest)),
        };
        var published = new List<PublishedTarget>();
        foreach (var (path, bytes) in all)
        {
            var file = Path.Combine(set, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            var custom = new JsonObject
            {
                [SignedContentNames.Md5Field] = Convert.ToHexStringLower(MD5.HashData(bytes)),
                [SignedContentNames.ContentVersionField] = "1.0.1",
            };
            published.Add(new PublishedTarget(path, TargetFile.Describe(bytes, custom), file));
        }

        // The repository gets a single release, so the keys are not needed after this block.
        using (var keys = RoleKeySet.Generate())
        {
            new RepositoryWriter(Path.Combine(repository, Platform)).Publish(keys, published, DateTimeOffset.UtcNow, TimeSpan.FromDays(1));
        }

        // The server reads the repository only, so the source files can go before anything is
        // timed.
        ScratchFiles.DeleteFolder(set);
        // The seed differs by the added "old" and the size is 1 KiB instead of 64 KiB, so all six
        // required files count as changed. The images are absent here and count as new.
        var inForce = Manifest("1.0.0", s_requiredFiles.ToDictionary(p => p, p => ScratchFiles.SeededBytes(p + "old", 1024), StringComparer.Ordinal));
        // The manifest is left out because the client's BytesToDownload, which must equal the sum
        // of these lengths, does not count it. Curl therefore does not fetch it either.
        var targets = published
            .Where(t => t.Path != "Android/manifest.json")
            .Select(t => new StagedTarget(t.Path, t.Target.Length, RepositoryPaths.HashPrefixedTarget(t.Path, t.Target.Sha256!)))
            .ToList();
        return (inForce, targets);
    }

    /// <summary>
    /// Hash and size are computed from the same bytes that get published, so they agree with what
    /// the client receives. The CDN addresses stay empty, as the client is given its server through
    /// UpdateRoot.
    /// </summary>
    private static ManifestInfo Manifest(string version, IReadOnlyDictionary<string, byte[]> files) => new()
    {
        version = version,
        platform = Platform,
        cdnRemoteUrl = string.Empty,
        cdnHotVRootUrl = string.Empty,
        files = [.. files.Select(f => new UpdateFileInfo { path = f.Key, hash = Convert.ToHexString(MD5.HashData(f.Value)), size = f.Value.Length })],
        startupFiles = [.. s_requiredFiles],
    };

    // One url/output pair per file of the release, as the client fetches them (hash-prefixed names).
    private static string CurlConfig(Uri server, IReadOnlyList<StagedTarget> targets, string output)
    {
        var text = new StringBuilder();
        foreach (var target in targets)
        {
            var url = new Uri(server, Platform + "/" + target.RepositoryPath);
            // Curl pairs each output line with its url line by order, so the two are written
            // together.
            text.Append(CultureInfo.InvariantCulture, $"url = \"{url.AbsoluteUri}\"\noutput = \"{CurlOutputPath(output, target)}\"\n");
        }

        return text.ToString();
    }

    /// <summary>
    /// Turns a/b/c into a_b_c, so every file lands directly in one folder and no subfolders are
    /// needed. The config and the list given to sync both use this method, which keeps their names
    /// in step.
    /// </summary>
    private static string CurlOutputPath(string output, StagedTarget target) => Path.Combine(output, target.RepositoryPath.Replace('/', '_'));

    /// <summary>A file of the release: its manifest path, length and path in the repository.</summary>
    private sealed record StagedTarget(string Path, long Length, string RepositoryPath);
}
