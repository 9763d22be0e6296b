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
}
