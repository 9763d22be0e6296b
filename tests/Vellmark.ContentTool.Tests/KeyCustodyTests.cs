using System.Text.Json.Nodes;
using Vellmark.Releases.Client;
using Vellmark.Releases.Fetching;
using Vellmark.Releases.Storage;

namespace Vellmark.ContentTool.Tests;

/// <summary>Keys a team can keep: several root keys behind a threshold, encrypted keys, root kept apart, channels.</summary>
[Collection(EngineCollection.Name)]
public sealed class KeyCustodyTests
{
    private static string TestKeys => Path.Combine(Path.GetDirectoryName(SampleContent.ProjectDirectory)!, "keys", "TEST-ONLY-release-keys");

    [Fact]
    public async Task An_encrypted_key_set_with_three_root_keys_behind_two_publishes_with_its_passphrase_and_is_refused_without_it()
    {
        using var folder = new TemporaryFolder();
        var keys = folder.Combine("keys");
        var repository = folder.Combine("repository");
        var variable = "VELLMARK_TEST_PASSPHRASE_" + Guid.NewGuid().ToString("N");
        Environment.SetEnvironmentVariable(variable, "a passphrase for the test");
        try
        {
            var (code, output) = CliRunner.Run("keygen", "--out", keys, "--root-keys", "3", "--root-threshold", "2", "--key-type", "ed25519", "--passphrase-env", variable);
            Assert.True(code == 0, output);
            var root = JsonNode.Parse(File.ReadAllBytes(Path.Combine(keys, "root.json")))!;
            Assert.Equal(3, root["signatures"]!.AsArray().Count);
            Assert.Equal(3, root["signed"]!["roles"]!["root"]!["keyids"]!.AsArray().Count);
            Assert.Equal(2, root["signed"]!["roles"]!["root"]!["threshold"]!.GetValue<int>());
            Assert.All(Directory.GetFiles(keys, "*.pem", SearchOption.AllDirectories), file => Assert.StartsWith("-----BEGIN ENCRYPTED PRIVATE KEY-----", File.ReadAllText(file), StringComparison.Ordinal));

            (code, output) = CliRunner.Run("publish", SampleContent.Version101, "--keys", keys, "--to", repository, "--passphrase-env", variable);
            Assert.True(code == 0, output);
            var client = new ReleaseClient(new LocalFolderFetcher(Path.Combine(repository, "Android")), new TrustedMetadataStore(folder.Combine("trusted")), File.ReadAllBytes(Path.Combine(keys, "root.json")));
            Assert.Equal(1, (await client.RefreshAsync()).Root.Version);

            Environment.SetEnvironmentVariable(variable, null);
            (code, output) = CliRunner.Run("publish", SampleContent.Version101, "--keys", keys, "--to", repository, "--passphrase-env", variable);
            Assert.Equal(1, code);
            Assert.Contains("is encrypted: set " + variable + " to its passphrase", output, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    [Fact]
    public void A_publish_from_a_folder_that_holds_roots_private_key_warns_and_does_not_read_it()
    {
        using var folder = new TemporaryFolder();
        var keys = folder.Combine("keys");
        Directory.CreateDirectory(keys);
        foreach (var file in Directory.GetFiles(TestKeys))
        {
            File.Copy(file, Path.Combine(keys, Path.GetFileName(file)));
        }

        // Not a key at all: reading it would fail the publish.
        File.WriteAllText(Path.Combine(keys, "root.pem"), "not a key");

        var (code, output) = CliRunner.Run("publish", SampleContent.Version101, "--keys", keys, "--to", folder.Combine("repository"));

        Assert.True(code == 0, output);
        Assert.Contains("root's private key lies beside the online keys; it was not read", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_release_published_through_a_channel_role_is_found_in_that_channel_only()
    {
        using var folder = new TemporaryFolder();
        var repository = folder.Combine("repository");
        var betaKeys = folder.Combine("beta-keys");
        Assert.Equal(0, CliRunner.Run("keygen", "--out", betaKeys, "--for-delegate", "--key-type", "ed25519", "--plain-keys").Code);

        var (code, output) = CliRunner.Run("publish", SampleContent.Version101, "--keys", TestKeys, "--to", repository, "--delegate", "beta", "--paths", "Android/*", "--paths", "Android/*/*", "--delegate-keys", betaKeys);

        Assert.True(code == 0, output);
        var client = new ReleaseClient(new LocalFolderFetcher(Path.Combine(repository, "Android")), new TrustedMetadataStore(folder.Combine("trusted")), File.ReadAllBytes(Path.Combine(TestKeys, "root.json")));
        var trusted = await client.RefreshAsync();
        Assert.Empty(trusted.Targets!.Targets);
        var manifest = await client.FindTargetAsync("Android/manifest.json", channel: "beta");
        Assert.Equal("1.0.1", manifest!.CustomString("contentVersion"));
        Assert.NotNull(await client.DownloadTargetAsync("Android/manifest.json", channel: "beta"));
        Assert.Null(await client.FindTargetAsync("Android/manifest.json", channel: "stable"));

        // Publishing the top-level release again keeps the channel.
        Assert.Equal(0, CliRunner.Run("publish", SampleContent.Version101, "--keys", TestKeys, "--to", repository).Code);
        var again = new ReleaseClient(new LocalFolderFetcher(Path.Combine(repository, "Android")), new TrustedMetadataStore(folder.Combine("trusted")), File.ReadAllBytes(Path.Combine(TestKeys, "root.json")));
        await again.RefreshAsync();
        Assert.NotNull(await again.FindTargetAsync("Android/manifest.json", channel: "beta"));
        Assert.NotNull(again.Trusted!.Targets!.Targets["Android/manifest.json"]);
    }

    [Fact]
    public async Task A_root_of_three_keys_behind_two_is_rotated_with_two_signatures_made_in_two_separate_folders()
    {
        using var folder = new TemporaryFolder();
        var keys = folder.Combine("keys");
        var repository = folder.Combine("repository");
        Assert.Equal(0, CliRunner.Run("keygen", "--out", keys, "--root-keys", "3", "--root-threshold", "2", "--plain-keys").Code);
        var rootKeys = Directory.GetFiles(Path.Combine(keys, "root")).Order(StringComparer.Ordinal).ToList();

        // Each root key on a machine of its own; the online keys stay behind.
        var machines = rootKeys.Select((file, i) => Path.Combine(folder.Combine("machine-" + i), Path.GetFileName(file))).ToList();
        for (var i = 0; i < rootKeys.Count; i++)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(machines[i])!);
            File.Move(rootKeys[i], machines[i]);
        }

        Assert.Equal(0, CliRunner.Run("publish", SampleContent.Version101, "--keys", keys, "--to", repository).Code);
        var removed = JsonNode.Parse(File.ReadAllBytes(Path.Combine(keys, "root.json")))!["signed"]!["roles"]!["root"]!["keyids"]!.AsArray()
            .Select(id => id!.GetValue<string>()).Single(id => Path.GetFileName(machines[2]).StartsWith(id[..16], StringComparison.Ordinal));

        var (code, output) = CliRunner.Run("rotate-key", "--keys", keys, "--to", repository, "--prepare", "--remove-key", removed);
        Assert.True(code == 0, output);
        Assert.Equal(0, CliRunner.Run("sign-root", "--to", repository, "--key", machines[0]).Code);
        (code, output) = CliRunner.Run("rotate-key", "--to", repository, "--finish");
        Assert.Equal(1, code);
        Assert.Contains("is signed by 1 of the 2 root keys", output, StringComparison.Ordinal);

        Assert.Equal(0, CliRunner.Run("sign-root", "--to", repository, "--key", machines[1]).Code);
        (code, output) = CliRunner.Run("rotate-key", "--to", repository, "--finish");
        Assert.True(code == 0, output);

        var client = new ReleaseClient(new LocalFolderFetcher(Path.Combine(repository, "Android")), new TrustedMetadataStore(folder.Combine("trusted")), File.ReadAllBytes(Path.Combine(keys, "root.json")));
        var trusted = await client.RefreshAsync();
        Assert.Equal(2, trusted.Root.Version);
        Assert.Equal(2, trusted.Root.RoleKeysOf("root").KeyIds.Count);
        Assert.DoesNotContain(removed, trusted.Root.RoleKeysOf("root").KeyIds);
    }

    [Fact]
    public async Task A_channel_roles_key_is_rotated_and_clients_follow()
    {
        using var folder = new TemporaryFolder();
        var repository = folder.Combine("repository");
        var betaKeys = folder.Combine("beta-keys");
        Assert.Equal(0, CliRunner.Run("keygen", "--out", betaKeys, "--for-delegate", "--plain-keys").Code);
        Assert.Equal(0, CliRunner.Run("publish", SampleContent.Version101, "--keys", TestKeys, "--to", repository, "--delegate", "beta", "--paths", "Android/*", "--paths", "Android/*/*", "--delegate-keys", betaKeys).Code);
        var oldKey = Assert.Single(Directory.GetFiles(betaKeys));
        var trustedFolder = folder.Combine("trusted");
        var client = new ReleaseClient(new LocalFolderFetcher(Path.Combine(repository, "Android")), new TrustedMetadataStore(trustedFolder), File.ReadAllBytes(Path.Combine(TestKeys, "root.json")));
        await client.RefreshAsync();
        Assert.NotNull(await client.FindTargetAsync("Android/manifest.json", channel: "beta"));

        var (code, output) = CliRunner.Run("rotate-key", "--keys", TestKeys, "--to", repository, "--delegate", "beta", "--delegate-keys", betaKeys, "--plain-keys");

        Assert.True(code == 0, output);
        var newKey = Assert.Single(Directory.GetFiles(betaKeys));
        Assert.NotEqual(Path.GetFileName(oldKey), Path.GetFileName(newKey));
        var again = new ReleaseClient(new LocalFolderFetcher(Path.Combine(repository, "Android")), new TrustedMetadataStore(trustedFolder), File.ReadAllBytes(Path.Combine(TestKeys, "root.json")));
        var trusted = await again.RefreshAsync();
        Assert.Equal("1.0.1", (await again.FindTargetAsync("Android/manifest.json", channel: "beta"))!.CustomString("contentVersion"));
        Assert.Equal(2, trusted.DelegatedTargets["beta"].Version);
    }

    [Fact]
    public async Task The_timestamp_is_re_signed_with_the_timestamp_key_alone()
    {
        using var folder = new TemporaryFolder();
        var keys = folder.Combine("keys");
        var repository = folder.Combine("repository");
        Assert.Equal(0, CliRunner.Run("keygen", "--out", keys, "--plain-keys").Code);
        Assert.Equal(0, CliRunner.Run("publish", SampleContent.Version101, "--keys", keys, "--to", repository).Code);
        var scheduler = folder.Combine("scheduler");
        Directory.CreateDirectory(scheduler);
        Directory.Move(Path.Combine(keys, "timestamp"), Path.Combine(scheduler, "timestamp"));

        var before = DateTimeOffset.UtcNow;
        var (code, output) = CliRunner.Run("timestamp", repository, "--keys", scheduler, "--timestamp-expires-hours", "3");

        Assert.True(code == 0, output);
        Assert.Contains("version 2", output, StringComparison.Ordinal);
        MetadataLifetimeTests.AssertExpiresAfter(Path.Combine(repository, "Android", "metadata", "timestamp.json"), before, TimeSpan.FromHours(3));
        var client = new ReleaseClient(new LocalFolderFetcher(Path.Combine(repository, "Android")), new TrustedMetadataStore(folder.Combine("trusted")), File.ReadAllBytes(Path.Combine(keys, "root.json")));
        var trusted = await client.RefreshAsync();
        Assert.Equal((2, 1), (trusted.Timestamp!.Version, trusted.Snapshot!.Version));
    }
}
