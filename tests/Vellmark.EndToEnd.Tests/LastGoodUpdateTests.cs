using System.Security.Cryptography;
using Vellmark.Update.Tests.Servers;

namespace Vellmark.EndToEnd.Tests;

/// <summary>
/// Players keep the update they have: a launcher that trusts the test root downloads 1.1.0 from
/// nginx, installs it and confirms it; then whatever goes wrong with the next release (a damaged
/// file on the server, a download cut short, an older release published later) or however soon
/// the player quits, the next start still runs 1.1.0.
/// </summary>
public sealed class LastGoodUpdateTests(ContentSets sets, SignedLauncher signed) : IClassFixture<ContentSets>, IClassFixture<SignedLauncher>
{
    private const string Receipt = "Android/RuntimeAssembliesReceipt.json";

    [SkippableTheory]
    [InlineData("a damaged file on the server")]
    [InlineData("a cut download")]
    [InlineData("an older release published later")]
    [InlineData("two quick normal quits")]
    public async Task The_next_start_runs_the_installed_release(string @case)
    {
        Skip.If(NginxServer.SkipReason is not null, NginxServer.SkipReason);
        var repository = sets.NewFolder("repo");
        var data = Path.Combine(sets.NewFolder("keep"), "data");
        var release110 = UpdateRuns.WithVersion(sets, sets.Version101, "1.1.0");
        UpdateRuns.Publish(repository, release110);
        await using var nginx = await NginxServer.StartAsync(repository);
        await using var proxy = new FaultProxy(nginx.BaseAddress);

        UpdateRuns.RunUntil(signed.Launcher, data, sets.Version100, proxy.BaseAddress, "Update 1.1.0 is ready: restart to apply");
        LauncherRun.StartBuild(signed.Launcher, data, sets.Version100).AssertRan("1.1.0");

        switch (@case)
        {
            case "a damaged file on the server":
                var damaged = UpdateRuns.WithVersion(sets, release110, "1.1.1");
                UpdateRuns.Publish(repository, damaged);
                ContentEdits.FlipByte(PublishedTarget(repository, damaged, Receipt), 10);

                // Its compressed (and any delta) target too: no route reaches the file.
                foreach (var route in Directory.GetFiles(Path.Combine(repository, "Android", "targets", "_routes"), "*.RuntimeAssembliesReceipt.json.zst", SearchOption.AllDirectories))
                {
                    ContentEdits.FlipByte(route, 10);
                }

                UpdateRuns.RunUntil(signed.Launcher, data, sets.Version100, proxy.BaseAddress, "Update check failed: ");
                break;
            case "a cut download":
                UpdateRuns.Publish(repository, UpdateRuns.WithVersion(sets, release110, "1.1.1"));
                // Cut within the first bytes: the receipt comes as a delta of a few dozen bytes.
                proxy.Faults = r => UpdateRuns.IsFileOrRoute(r.Path, ".RuntimeAssembliesReceipt.json") ? new Fault.StallAfter(8) : null;
                var part = Path.Combine(data, "HotUpdateTemp", Receipt + ".part");
                UpdateRuns.RunUntil(signed.Launcher, data, sets.Version100, proxy.BaseAddress, _ => UpdateRuns.HasPart(data, part, 8), "the part to hold 8 bytes");
                break;
            case "an older release published later":
                UpdateRuns.Publish(repository, UpdateRuns.WithVersion(sets, sets.Version101, "1.0.5"));
                var before = proxy.Requests.Count;
                var log = UpdateRuns.RunUntil(signed.Launcher, data, sets.Version100, proxy.BaseAddress, "Update 1.0.5 is not fetched: ");
                Assert.Contains("Update 1.0.5 is not fetched: content version 1.0.5 is not newer than the content in force (1.1.0).", log, StringComparison.Ordinal);
                Assert.DoesNotContain(proxy.Requests.Skip(before), r => r.Path.Contains("/targets/", StringComparison.Ordinal));
                break;
            default:
                // Two more starts that each quit a few frames after Main, as a player who looks and leaves.
                LauncherRun.StartBuild(signed.Launcher, data, sets.Version100).AssertRan("1.1.0");
                break;
        }

        Assert.False(File.Exists(Path.Combine(data, "HotUpdateState", "pending-install.json")));
        var next = LauncherRun.StartBuild(signed.Launcher, data, sets.Version100);
        next.AssertRan("1.1.0");
        Assert.Empty(next.Warnings);
    }

    // Where the repository keeps a published file of a set: hash-prefixed below targets/.
    private static string PublishedTarget(string repository, string set, string path)
    {
        var sha256 = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(set, path))));
        var slash = path.LastIndexOf('/');
        return Path.Combine(repository, "Android", "targets", path[..slash], sha256 + "." + path[(slash + 1)..]);
    }
}
