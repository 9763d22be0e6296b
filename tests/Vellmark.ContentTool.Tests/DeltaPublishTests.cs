/*
 * Checks which deltas publishing makes against an earlier release and when it makes none. The
 * first test publishes two sample versions into one repository through the command line, then acts
 * as a client: it refreshes the metadata, downloads each delta and decodes it against the old
 * file. The second calls RouteTargetBuilder.Build on a repository laid out by hand, where file
 * sizes and missing bases can be chosen. Both find deltas by the target paths that RouteTarget
 * forms.
 */
using System.Security.Cryptography;
using Vellmark.ContentTool.Deltas;
using Vellmark.Publishing;
using Vellmark.Releases.Client;
using Vellmark.Releases.Fetching;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Routes;
using Vellmark.Releases.Storage;

namespace Vellmark.ContentTool.Tests;

/// <summary>publish --deltas-from: deltas against earlier releases as ordinary targets, and what is left out.</summary>
[Collection(EngineCollection.Name)]
public sealed class DeltaPublishTests
{
    /// <summary>
    /// Reached through the parent of the sample project. ProjectDirectory must not end in a
    /// separator, or GetDirectoryName would strip only that and stay inside the project.
    /// </summary>
    private static string TestKeys => Path.Combine(Path.GetDirectoryName(SampleContent.ProjectDirectory)!, "keys", "TEST-ONLY-release-keys");

    [Fact]
    public async Task Each_changed_file_gets_a_delta_from_the_earlier_release_that_rebuilds_it_exactly()
    {
        using var folder = new TemporaryFolder();
        var repository = folder.Combine("repository");
        Assert.Equal(0, CliRunner.Run("publish", SampleContent.Version100, "--keys", TestKeys, "--to", repository).Code);
        // Goes into the same repository as the first publish, which holds the base files. Only
        // 1.0.0 is there to make deltas from, so the report below has a single row.
        var (code, output) = CliRunner.Run("publish", SampleContent.Version101, "--keys", TestKeys, "--to", repository, "--deltas-from", "2");
        Assert.True(code == 0, output);
        Assert.Contains("Published 7 targets", output, StringComparison.Ordinal);

        // The client starts with an empty store and trusts nothing but the root.json from the key
        // folder.
        var client = new ReleaseClient(new LocalFolderFetcher(Path.Combine(repository, "Android")), new TrustedMetadataStore(folder.Combine("trusted")), File.ReadAllBytes(Path.Combine(TestKeys, "root.json")));
        var targets = (await client.RefreshAsync()).Targets!.Targets;
        var old = SampleContent.Version100;
        // Works out the expected paths independently, by comparing the bytes of both versions.
        // Each file of 1.0.1 except the manifest must also exist in 1.0.0, or reading the old copy
        // throws. Backslashes are replaced because target paths use forward slashes.
        var changed = Directory.GetFiles(Path.Combine(SampleContent.Version101, "Android"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(SampleContent.Version101, f).Replace('\\', '/'))
            .Where(p => p != "Android/manifest.json" && !File.ReadAllBytes(Path.Combine(SampleContent.Version101, p)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(old, p))))
            .Order(StringComparer.Ordinal)
            .ToList();
        // Without this, two empty lists would match below and the test would prove nothing.
        Assert.NotEmpty(changed);
        var deltas = targets.Where(t => t.Key.StartsWith(RouteTarget.Folder + "delta/", StringComparison.Ordinal)).ToList();
        // Both sides are sorted, as the order of the targets is not what is being tested. Equal
        // lists mean exactly one delta for each changed file.
        Assert.Equal(changed, deltas.Select(d => RouteTarget.FromTarget(d.Value)!.Produces.Path).Order(StringComparer.Ordinal));
        Assert.Contains($"{deltas.Count} deltas from {deltas.Count} earlier files", output, StringComparison.Ordinal);

        var (inspected, report) = CliRunner.Run("inspect", "--repository", repository, "--json");
        Assert.True(inspected == 0, report);
        var row = Assert.Single(System.Text.Json.Nodes.JsonNode.Parse(report)!.AsArray());
        Assert.Equal(("1.0.1", "1.0.0"), (row!["to"]!.GetValue<string>(), row["from"]!.GetValue<string>()));
        // Every changed file is fetched as a delta, which leaves none for the compressed or whole
        // form.
        Assert.Equal((changed.Count, changed.Count, 0, 0), (row["filesChanged"]!.GetValue<int>(), row["deltas"]!.GetValue<int>(), row["compressed"]!.GetValue<int>(), row["whole"]!.GetValue<int>()));
        Assert.Equal(deltas.Sum(d => d.Value.Length), row["bytesFetched"]!.GetValue<long>());
        Assert.InRange(row["ratio"]!.GetValue<double>(), 0.0001, 0.5);

        foreach (var (path, target) in deltas)
        {
            var route = RouteTarget.FromTarget(target)!;
            var reference = File.ReadAllBytes(Path.Combine(old, route.Base!.Path));
            // The route names its base by SHA-256, which must be that of the 1.0.0 file: decoding
            // against other bytes would not rebuild the new one.
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(reference)), route.Base.Sha256);
            Assert.Equal(path, route.TargetPath);
            // A delta has to beat the compressed target of the same file, which is published as
            // well.
            Assert.True(target.Length < targets[RouteTarget.CompressedPath(route.Produces.Path)].Length, path);

            using var rebuilt = new MemoryStream();
            // The old file serves as the reference, and the length from the route tells the
            // decoder how much to expect.
            ZstdCodec.Decode(new MemoryStream(await client.DownloadTargetAsync(path)), rebuilt, route.Produces.Length, reference);
            Assert.Equal(File.ReadAllBytes(Path.Combine(SampleContent.Version101, route.Produces.Path)), rebuilt.ToArray());
        }
    }

    [Fact]
    public void A_delta_no_smaller_than_the_compressed_file_a_file_over_the_cap_and_a_lost_base_get_none()
    {
        using var folder = new TemporaryFolder();
        var repositoryFolder = folder.Combine("repo");
        var oldBytes = Random(1, 50_000);
        var oldSha = Convert.ToHexStringLower(SHA256.HashData(oldBytes));
        // The base must lie under its hash-prefixed name, where the builder looks for the earlier
        // release's files.
        var basePath = Path.Combine(repositoryFolder, RepositoryPaths.HashPrefixedTarget("Android/a.bin", oldSha));
        Directory.CreateDirectory(Path.GetDirectoryName(basePath)!);
        File.WriteAllBytes(basePath, oldBytes);
        File.WriteAllBytes(Path.Combine(repositoryFolder, RepositoryPaths.HashPrefixedTarget("Android/b.bin", oldSha)), oldBytes);
        // gone.bin is listed in the earlier release, but its bytes are never written to the
        // repository, so its base is lost.
        var earlier = new EarlierRelease("1.0.0", 1, new Dictionary<string, TargetFile>
        {
            ["Android/a.bin"] = TargetFile.Describe(oldBytes),
            ["Android/b.bin"] = TargetFile.Describe(oldBytes),
            ["Android/gone.bin"] = TargetFile.Describe(Random(9, 10)),
        });

        // a.bin is new throughout: a delta gains nothing. b.bin shares its base and is a small change, but over the cap.
        var similar = (byte[])oldBytes.Clone();
        // One flipped bit in 50,000 bytes, so a delta for b.bin would be tiny.
        similar[10] ^= 1;
        var content = new[] { ("Android/a.bin", Random(2, 50_000)), ("Android/b.bin", similar), ("Android/gone.bin", Random(3, 10)) }
            .Select(f =>
            {
                var file = folder.Combine(f.Item1.Replace('/', '_'));
                File.WriteAllBytes(file, f.Item2);
                return new PublishedTarget(f.Item1, TargetFile.Describe(f.Item2), file);
            })
            .ToList();
        var warnings = new List<string>();

        // The cap of 40,000 lies below the 50,000 bytes of a.bin and b.bin, so it rules out both
        // here. gone.bin has 10 bytes, passes the cap and fails for want of its base.
        var routes = RouteTargetBuilder.Build(repositoryFolder, content, [earlier], folder.Combine("work"), new RouteOptions(1) { MaxDeltaFileSize = 40_000 }, warnings.Add);

        // What remains is one compressed target per content file, in the order of the content.
        Assert.Equal(content.Select(c => RouteTarget.CompressedPath(c.Path)), routes.Select(r => r.Path));
        Assert.Contains(warnings, w => w.StartsWith("No delta for Android/gone.bin", StringComparison.Ordinal));

        // Without the lower cap, size no longer decides. The bytes of a.bin share nothing with its
        // base, so its delta is no smaller than the compressed file and is dropped; only b.bin
        // keeps one. The warning callback may be null.
        var uncapped = RouteTargetBuilder.Build(repositoryFolder, content, [earlier], folder.Combine("work2"), new RouteOptions(1), null);
        // The delta's path includes the hash of its base, so deltas from different bases do not
        // share a name.
        Assert.Equal([RouteTarget.DeltaPath("Android/b.bin", oldSha)], uncapped.Select(r => r.Path).Where(p => p.Contains("/delta/", StringComparison.Ordinal)));

        // Content may not use the _routes/ folder, where its path could collide with a route
        // target; basePath merely supplies an existing file.
        var colliding = new PublishedTarget("_routes/zstd/x", TargetFile.Describe(oldBytes), basePath);
        Assert.Contains("lies in _routes/", Assert.Throws<InvalidDataException>(() => RouteTargetBuilder.Build(repositoryFolder, [colliding], [], folder.Combine("work3"), new RouteOptions(), null)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A fixed seed repeats the same bytes on each run, and random bytes hardly compress, which
    /// keeps the size comparisons steady.
    /// </summary>
    private static byte[] Random(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
