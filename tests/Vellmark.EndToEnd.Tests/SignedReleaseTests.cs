using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Vellmark.EndToEnd.Tests;

/// <summary>
/// The sample published as a signed release with the test keys and staged from the repository:
/// a launcher that trusts the test root runs it; a staged set altered after signing, or a release
/// signed by keys it does not trust, is refused and the packaged 1.0.0 runs, the log saying why.
/// </summary>
public sealed class SignedReleaseTests(ContentSets sets, SignedLauncher signed) : IClassFixture<ContentSets>, IClassFixture<SignedLauncher>
{
    private const string Discarded = "Invalid pending hot-update install was discarded: ";

    [Fact]
    public void A_release_staged_from_the_repository_runs_and_stays_accepted()
    {
        var repository = Publish(SignedLauncher.TestKeys);
        var data = sets.NewFolder("signed");
        StageRelease(repository, SignedLauncher.TrustedRoot, data);

        var first = LauncherRun.StartBuild(signed.Launcher, data, sets.Version100);
        var second = LauncherRun.StartBuild(signed.Launcher, data, sets.Version100);

        first.AssertRan("1.0.1");
        Assert.Empty(first.Warnings);
        second.AssertRan("1.0.1");
        Assert.Empty(second.Warnings);
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(data, "HotUpdateState", "highest-accepted-version.txt")));
    }

    [Fact]
    public void A_staged_file_changed_after_signing_is_discarded_and_the_packaged_content_runs()
    {
        var repository = Publish(SignedLauncher.TestKeys);
        var data = sets.NewFolder("tampered");
        StageRelease(repository, SignedLauncher.TrustedRoot, data);

        // Whoever can write the staging folder changes an image and the record to match it.
        const string Image = "Android/Dlls/System.Network.dll.bytes";
        var staged = Path.Combine(data, "HotUpdateTemp", Image);
        ContentEdits.FlipByte(staged, 2000);
        ContentEdits.EditJson(Path.Combine(data, "HotUpdateState", "pending-install.json"), record =>
        {
            var entry = record["targetManifest"]!["files"]!.AsArray().Single(f => f!["path"]!.GetValue<string>() == Image)!;
            entry["hash"] = Convert.ToHexString(MD5.HashData(File.ReadAllBytes(staged)));
        });

        var run = LauncherRun.StartBuild(signed.Launcher, data, sets.Version100);

        run.AssertRan("1.0.0");
        // The altered record names another set than the one proven: no proof vouches for it.
        Assert.StartsWith(Discarded + "no signed proof vouches for content version 1.0.1", Assert.Single(run.Warnings), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, "HotUpdate", "Android", "manifest.json")));
    }

    [Fact]
    public void A_release_signed_with_keys_the_launcher_does_not_trust_is_refused_and_the_packaged_content_runs()
    {
        var strangerKeys = sets.NewFolder("stranger-keys");
        Directory.Delete(strangerKeys);
        ContentSets.RunTool("keygen", "--out", strangerKeys, "--plain-keys");
        var repository = Publish(strangerKeys);
        var data = sets.NewFolder("untrusted");
        StageRelease(repository, Path.Combine(strangerKeys, "root.json"), data);

        var run = LauncherRun.StartBuild(signed.Launcher, data, sets.Version100);

        run.AssertRan("1.0.0");
        Assert.StartsWith(Discarded + "the signed proof of content version 1.0.1 does not hold: The proof's root version 1 differs from the root of that version the client already trusts", Assert.Single(run.Warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void The_default_build_without_a_trusted_root_installs_an_unsigned_staged_set()
    {
        var data = sets.NewFolder("unsigned");
        ContentSets.RunTool("stage", "--force", "--data-dir", data, "--assets-dir", sets.Version100, "--from", sets.Version101);

        LauncherRun.Start(data, sets.Version100).AssertRan("1.0.1");
        Assert.False(File.Exists(Path.Combine(data, "HotUpdateState", "highest-accepted-version.txt")));
    }

    private string Publish(string keys)
    {
        var repository = sets.NewFolder("repository");
        ContentSets.RunTool("publish", sets.Version101, "--keys", keys, "--to", repository);
        return repository;
    }

    private void StageRelease(string repository, string trustedRoot, string data) =>
        ContentSets.RunTool("stage-release", "--repository", repository, "--trusted-root", trustedRoot, "--force", "--data-dir", data, "--assets-dir", sets.Version100);
}
