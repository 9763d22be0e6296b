/*
 * Drives the key and release commands through CliRunner and checks both the files they leave and
 * what a client accepts from them. The publish test reads the repository back with a ReleaseClient
 * that starts from the root in the key folder, then compares its targets with the set's manifest.
 * The rotation test chains keygen, publish, rotate-key and stage-release, where each command needs
 * what the one before it wrote. Every test works in its own temporary folder, while the sample
 * sets and the test keys are shared and only read.
 */
using System.Text.Json.Nodes;
using Vellmark.Releases.Client;
using Vellmark.Releases.Fetching;
using Vellmark.Releases.Routes;
using Vellmark.Releases.Storage;

namespace Vellmark.ContentTool.Tests;

/// <summary>keygen, publish, rotate-key and stage-release on the sample's 1.0.1 set.</summary>
[Collection(EngineCollection.Name)]
public sealed class PublishTests
{
    private static string TestKeys => Path.Combine(Path.GetDirectoryName(SampleContent.ProjectDirectory)!, "keys", "TEST-ONLY-release-keys");

    [Fact]
    public void Keygen_writes_a_folder_of_keys_per_role_and_a_root_and_never_replaces_them()
    {
        using var folder = new TemporaryFolder();
        var keys = folder.Combine("keys");

        Assert.Equal(0, CliRunner.Run("keygen", "--out", keys, "--plain-keys").Code);
        // GetFiles does not descend, so the key files in the role folders are not counted here.
        Assert.Equal(["root.json"], Directory.GetFiles(keys).Select(Path.GetFileName));
        // Sorted because the file system promises no order for the folders it lists.
        Assert.Equal(["root", "snapshot", "targets", "timestamp"], Directory.GetDirectories(keys).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var rootKey = Assert.Single(Directory.GetFiles(Path.Combine(keys, "root")));
        // Kept to prove that the refused second keygen left the key's bytes alone, which its exit
        // code could not show.
        var before = File.ReadAllBytes(rootKey);

        var (code, output) = CliRunner.Run("keygen", "--out", keys, "--plain-keys");

        Assert.Equal(1, code);
        Assert.Contains("already exists", output, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(rootKey));
    }

    [Fact]
    public async Task Publish_writes_a_repository_whose_targets_are_the_set_with_md5_and_version_and_republishing_bumps_versions()
    {
        using var folder = new TemporaryFolder();
        var repository = folder.Combine("repository");

        var (code, output) = CliRunner.Run("publish", SampleContent.Version101, "--keys", TestKeys, "--to", repository, "--expires-days", "3");
        Assert.True(code == 0, output);
        // The root goes out byte for byte as 1.root.json, so the client below and the repository
        // start from the same version.
        Assert.Equal(File.ReadAllBytes(Path.Combine(TestKeys, "root.json")), File.ReadAllBytes(Path.Combine(repository, "Android", "metadata", "1.root.json")));

        // The client gets its first root from the key folder, not from the repository it is about
        // to check, and an empty store, so nothing from an earlier run can help it.
        var client = new ReleaseClient(new LocalFolderFetcher(Path.Combine(repository, "Android")), new TrustedMetadataStore(folder.Combine("trusted")), File.ReadAllBytes(Path.Combine(TestKeys, "root.json")));
        var trusted = await client.RefreshAsync();
        var manifest = ContentSetVerifier.ReadManifest(SampleContent.Version101);
        // The manifest does not list itself, so its path is appended. Route paths are left out
        // here and checked on the next line, where each listed file has one compressed path and
        // the manifest has none.
        Assert.Equal(manifest.files!.Select(f => f.path!).Append("Android/manifest.json").Order(StringComparer.Ordinal), trusted.Targets!.Targets.Keys.Where(k => !RouteTarget.IsRoutePath(k)).Order(StringComparer.Ordinal));
        Assert.Equal(manifest.files!.Select(f => RouteTarget.CompressedPath(f.path!)).Order(StringComparer.Ordinal), trusted.Targets.Targets.Keys.Where(RouteTarget.IsRoutePath).Order(StringComparer.Ordinal));
        foreach (var file in manifest.files!)
        {
            var target = trusted.FindTarget(file.path!)!;
            Assert.Equal(file.size, target.Length);
            // The comparison is case-sensitive and the target carries the hash in lower case, so
            // the manifest's hash is lowered first.
            Assert.Equal(file.hash!.ToLowerInvariant(), target.CustomString("md5"));
            Assert.Equal("1.0.1", target.CustomString("contentVersion"));
            Assert.Equal(File.ReadAllBytes(HotUpdatePaths.GetSafeFilePath(SampleContent.Version101, file.path!)), await client.DownloadTargetAsync(file.path!));
        }

        // Published with 3 days; the fourth is slack that still rules out the default of 30.
        Assert.True(trusted.Targets.Expires < DateTimeOffset.UtcNow.AddDays(4));
        // Publishing the same set again must still raise the versions: timestamp.json keeps its
        // name and counts to 2 inside, while the targets get a new file, 2.targets.json.
        Assert.Equal(0, CliRunner.Run("publish", SampleContent.Version101, "--keys", TestKeys, "--to", repository).Code);
        var timestamp = JsonNode.Parse(File.ReadAllBytes(Path.Combine(repository, "Android", "metadata", "timestamp.json")))!;
        Assert.Equal(2, timestamp["signed"]!["version"]!.GetValue<long>());
        Assert.True(File.Exists(Path.Combine(repository, "Android", "metadata", "2.targets.json")));
    }

    /// <summary>
    /// The whole chain runs once per key type, since each signs and verifies with a different
    /// algorithm.
    /// </summary>
    [Theory]
    [InlineData("ecdsa")]
    [InlineData("ed25519")]
    [InlineData("rsa")]
    public void A_rotated_repository_still_stages_for_a_client_that_ships_the_first_root_and_a_stranger_key_is_refused(string keyType)
    {
        using var folder = new TemporaryFolder();
        var keys = folder.Combine("keys");
        var repository = folder.Combine("repository");
        var data = folder.Combine("data");
        Assert.Equal(0, CliRunner.Run("keygen", "--out", keys, "--key-type", keyType, "--plain-keys").Code);
        Assert.Equal(0, CliRunner.Run("publish", SampleContent.Version101, "--keys", keys, "--to", repository).Code);

        var (code, output) = CliRunner.Run("rotate-key", "--keys", keys, "--to", repository, "--role", "root", "--role", "targets");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(repository, "Android", "metadata", "2.root.json")));
        // Two roles were rotated in one run, yet they share a single folder below retired.
        Assert.Single(Directory.GetDirectories(Path.Combine(keys, "retired")));

        (code, output) = CliRunner.Run("stage-release", "--repository", repository, "--trusted-root", Path.Combine(keys, "root.json"), "--force", "--data-dir", data, "--assets-dir", SampleContent.Version100);
        Assert.True(code == 0, output);
        Assert.Contains("Staged 1.0.1 over the packaged 1.0.0", output, StringComparison.Ordinal);
        // Staging also stores the metadata it accepted in the data folder.
        Assert.True(File.Exists(Path.Combine(data, "HotUpdateState", "TrustedMetadata", "targets.json")));

        // A client that trusts another root stages nothing and keeps nothing.
        var other = folder.Combine("other-data");
        (code, output) = CliRunner.Run("stage-release", "--repository", repository, "--trusted-root", Path.Combine(TestKeys, "root.json"), "--force", "--data-dir", other, "--assets-dir", SampleContent.Version100);
        // The repository was signed with keys made in this test, so the root of the test keys
        // cannot vouch for it. The exit code alone would not prove that nothing was staged, hence
        // the check for the pending install below.
        Assert.Equal(1, code);
        Assert.Contains("does not give the", output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(other, "HotUpdateState", "pending-install.json")));
    }
}
