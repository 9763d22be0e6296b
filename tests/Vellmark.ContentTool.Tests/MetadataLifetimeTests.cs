/*
 * Runs publish and rotate-key against a temporary repository and checks the expiry dates they
 * write into the signed JSON. Each test reads the clock before the command it measures, because
 * that moment is the lower bound for the dates. AssertLifetimes then picks the three files for a
 * version, and AssertExpiresAfter compares the date read by Expires with the expected lifetime.
 */
using System.Text.Json.Nodes;

namespace Vellmark.ContentTool.Tests;

/// <summary>How long publish and rotate-key let each role's metadata live.</summary>
[Collection(EngineCollection.Name)]
public sealed class MetadataLifetimeTests
{
    private static string TestKeys => Path.Combine(Path.GetDirectoryName(SampleContent.ProjectDirectory)!, "keys", "TEST-ONLY-release-keys");

    /// <summary>
    /// The first row gives the defaults: 720, 168 and 24 hours. The second shows that
    /// --expires-days alone shortens only the targets, to 72 hours, and leaves the other two at
    /// their defaults.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 30 * 24, 7 * 24, 24)]
    [InlineData(new[] { "--expires-days", "3" }, 3 * 24, 7 * 24, 24)]
    [InlineData(new[] { "--expires-days", "3", "--snapshot-expires-days", "2", "--timestamp-expires-hours", "5" }, 3 * 24, 2 * 24, 5)]
    public void Publish_gives_targets_snapshot_and_timestamp_their_own_lifetimes_and_says_how_to_renew_the_timestamp(string[] options, int targetsHours, int snapshotHours, int timestampHours)
    {
        using var folder = new TemporaryFolder();
        var repository = folder.Combine("repository");
        var before = DateTimeOffset.UtcNow;

        var (code, output) = CliRunner.Run(["publish", SampleContent.Version101, "--keys", TestKeys, "--to", repository, .. options]);

        Assert.True(code == 0, output);
        AssertLifetimes(Path.Combine(repository, "Android", "metadata"), version: 1, before, targetsHours, snapshotHours, timestampHours);
        // Line breaks are removed first, so the command still matches when the output wraps it.
        Assert.Contains($"vellmark-content timestamp {Path.GetFullPath(repository)} --keys {TestKeys}", output.ReplaceLineEndings(""), StringComparison.Ordinal);
        Assert.Contains("The timestamp expires " + Expires(Path.Combine(repository, "Android", "metadata", "timestamp.json")).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture), output, StringComparison.Ordinal);
    }

    [Fact]
    public void Rotate_key_re_signs_with_the_lifetimes_given()
    {
        using var folder = new TemporaryFolder();
        var keys = folder.Combine("keys");
        var repository = folder.Combine("repository");
        Assert.Equal(0, CliRunner.Run("keygen", "--out", keys, "--plain-keys").Code);
        Assert.Equal(0, CliRunner.Run("publish", SampleContent.Version101, "--keys", keys, "--to", repository).Code);
        // Read after the first publish, so only dates written by rotate-key fit the range.
        var before = DateTimeOffset.UtcNow;

        var (code, output) = CliRunner.Run("rotate-key", "--keys", keys, "--to", repository, "--role", "timestamp", "--expires-days", "4", "--snapshot-expires-days", "3", "--timestamp-expires-hours", "6");

        Assert.True(code == 0, output);
        // Only the timestamp role is rotated, yet targets and snapshot must also exist as version
        // 2 with new dates.
        AssertLifetimes(Path.Combine(repository, "Android", "metadata"), version: 2, before, 4 * 24, 3 * 24, 6);
    }

    /// <summary>Asserts the metadata file expires <paramref name="lifetime"/> after a moment between <paramref name="before"/> and now.</summary>
    internal static void AssertExpiresAfter(string file, DateTimeOffset before, TimeSpan lifetime)
    {
        var expires = Expires(file);
        // The extra second allows for dates stored in whole seconds: 12:00:00.7 plus 5 hours may
        // be written as 17:00:00, just below the exact sum. The upper bound reads the clock after
        // the command, so a slow run still passes.
        Assert.InRange(expires, before.AddSeconds(-1) + lifetime, DateTimeOffset.UtcNow + lifetime);
    }

    private static void AssertLifetimes(string metadata, int version, DateTimeOffset before, int targetsHours, int snapshotHours, int timestampHours)
    {
        AssertExpiresAfter(Path.Combine(metadata, $"{version}.targets.json"), before, TimeSpan.FromHours(targetsHours));
        AssertExpiresAfter(Path.Combine(metadata, $"{version}.snapshot.json"), before, TimeSpan.FromHours(snapshotHours));
        AssertExpiresAfter(Path.Combine(metadata, "timestamp.json"), before, TimeSpan.FromHours(timestampHours));
    }

    private static DateTimeOffset Expires(string file) =>
        DateTimeOffset.Parse(JsonNode.Parse(File.ReadAllBytes(file))!["signed"]!["expires"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
}
