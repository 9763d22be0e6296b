/*
 * Checks that altered record files in the data folder do not keep a client from the newest
 * release. Each test first lets ConfirmedOn110ThenPublish120Async bring a client to a confirmed
 * 1.1.0 with 1.2.0 published, then overwrites files in HotUpdateState, and only then starts nginx
 * and the signed launcher. One run checks online and fetches; a further start shows which version
 * really runs. The forging has to sit between confirmation and the online check, since the
 * launcher writes these records itself.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Vellmark.Update.Tests.Servers;

namespace Vellmark.EndToEnd.Tests;

/// <summary>
/// A writer of the data folder forges the records of a client that runs 1.1.0, confirmed, while
/// 1.2.0 is published: whatever the records say, the client's next check online fetches 1.2.0
/// and the start after it runs 1.2.0. A rejection that names 1.2.0 by its signed targets stands
/// until a newer release is published, as a genuine one would.
/// </summary>
public sealed class ForgedRecordsUpdateTests(ContentSets sets, SignedLauncher signed) : IClassFixture<ContentSets>, IClassFixture<SignedLauncher>
{
    private const string Ready = "Update 1.2.0 is ready: restart to apply";

    [SkippableTheory]
    [InlineData("the highest accepted record deleted")]
    [InlineData("the highest accepted record raised past every release")]
    [InlineData("the highest accepted record raised to the newest release")]
    [InlineData("a rejection of 1.2.0 by version alone")]
    [InlineData("a rejection of another release of 1.2.0")]
    [InlineData("a trial record that spends the tries of 1.1.0")]
    [InlineData("every record forged at once")]
    public async Task One_check_online_moves_the_client_to_the_newest_release(string @case)
    {
        // Asked before the setup, which needs nginx too.
        Skip.If(NginxServer.SkipReason is not null, NginxServer.SkipReason);
        var (repository, data, _) = await ConfirmedOn110ThenPublish120Async();
        var state = Path.Combine(data, "HotUpdateState");
        var highest = Path.Combine(state, "highest-accepted-version.txt");
        switch (@case)
        {
            case "the highest accepted record deleted":
                File.Delete(highest);
                break;
            case "the highest accepted record raised past every release":
                File.WriteAllText(highest, "9.9.9");
                break;
            case "the highest accepted record raised to the newest release":
                File.WriteAllText(highest, "1.2.0");
                break;
            case "a rejection of 1.2.0 by version alone":
                // Without targets the record carries only a version number, so nothing in it ties
                // the rejection to one signed release.
                WriteRejection(state, "1.2.0", targets: null);
                break;
            case "a rejection of another release of 1.2.0":
                // 64 hex digits have the length of a SHA-256, so the record is well formed but
                // names other targets than the published ones.
                WriteRejection(state, "1.2.0", new string('0', 64));
                break;
            case "a trial record that spends the tries of 1.1.0":
                WriteSpentTrial(state, "1.1.0");
                break;
            // Takes "every record forged at once", and also any new case name that has no branch
            // of its own. The highest record is raised here, not deleted, as one file cannot be
            // both.
            default:
                File.WriteAllText(highest, "9.9.9");
                WriteRejection(state, "1.2.0", new string('0', 64));
                WriteSpentTrial(state, "1.1.0");
                break;
        }

        await using var nginx = await NginxServer.StartAsync(repository);
        var log = UpdateRuns.RunUntil(signed.Launcher, data, sets.Version100, nginx.BaseAddress, Ready);
        // Only these cases put a highest version on record that the client does not hold, so only
        // they must log that it was set back. The test goes by the case names: renaming one
        // changes what is checked.
        if (@case.Contains("raised", StringComparison.Ordinal) || @case == "every record forged at once")
        {
            Assert.Contains("is vouched for by no content held; it is set back to ", log, StringComparison.Ordinal);
        }

        // This start gets no server address; it has to run what the check above left ready.
        LauncherRun.StartBuild(signed.Launcher, data, sets.Version100).AssertRan("1.2.0");
        // Holds for each case: a deleted, a raised and an untouched record all end at 1.2.0, with
        // no line break after it.
        Assert.Equal("1.2.0", File.ReadAllText(highest));

        // A spent trial of a version already accepted is no trial: 1.1.0 was never rejected.
        if (@case == "a trial record that spends the tries of 1.1.0")
        {
            Assert.False(File.Exists(Path.Combine(state, "rejected-versions.json")));
        }
    }

    [SkippableFact]
    public async Task A_rejection_naming_the_newest_release_stands_until_a_newer_one_is_published()
    {
        Skip.If(NginxServer.SkipReason is not null, NginxServer.SkipReason);
        var (repository, data, release120) = await ConfirmedOn110ThenPublish120Async();
        var state = Path.Combine(data, "HotUpdateState");
        // Uses the digest of the targets file really published, so this rejection does name the
        // release. PublishedTargets picks the file by the number before the first dot, compared as
        // a number: 10 comes after 9, which text order would reverse.
        WriteRejection(state, "1.2.0", Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(PublishedTargets(repository)))));

        await using var nginx = await NginxServer.StartAsync(repository);
        UpdateRuns.RunUntil(signed.Launcher, data, sets.Version100, nginx.BaseAddress, "Update 1.2.0 is not fetched: ");

        // Published while nginx is running, so the next check meets the new release on the same
        // server.
        UpdateRuns.Publish(repository, UpdateRuns.WithVersion(sets, release120, "1.3.0"));
        UpdateRuns.RunUntil(signed.Launcher, data, sets.Version100, nginx.BaseAddress, "Update 1.3.0 is ready: restart to apply");
        LauncherRun.StartBuild(signed.Launcher, data, sets.Version100).AssertRan("1.3.0");
    }

    // 1.1.0 downloaded, installed and confirmed by two starts; then 1.2.0 published beside it.
    private async Task<(string Repository, string Data, string Release120)> ConfirmedOn110ThenPublish120Async()
    {
        var repository = sets.NewFolder("repo");
        var data = Path.Combine(sets.NewFolder("forged"), "data");
        var release110 = UpdateRuns.WithVersion(sets, sets.Version101, "1.1.0");
        UpdateRuns.Publish(repository, release110);
        // The block stops this server before the method returns; each test starts its own once the
        // records are forged.
        await using (var nginx = await NginxServer.StartAsync(repository))
        {
            UpdateRuns.RunUntil(signed.Launcher, data, sets.Version100, nginx.BaseAddress, "Update 1.1.0 is ready: restart to apply");
        }

        LauncherRun.StartBuild(signed.Launcher, data, sets.Version100).AssertRan("1.1.0");
        // A missing trial.json is the sign of confirmation. If 1.1.0 were still on trial, the
        // forged records would meet another state than the tests are about.
        Assert.False(File.Exists(Path.Combine(data, "HotUpdateState", "trial.json")), "1.1.0 was not confirmed");
        var release120 = UpdateRuns.WithVersion(sets, release110, "1.2.0");
        UpdateRuns.Publish(repository, release120);
        return (repository, data, release120);
    }

    /// <summary>
    /// Replaces the whole file, so earlier rejections are gone. With targets null the "sets" entry
    /// is left out altogether; otherwise the version stands in both lists. The state folder must
    /// already exist.
    /// </summary>
    private static void WriteRejection(string state, string version, string? targets)
    {
        var record = new JsonObject { ["formatVersion"] = 1, ["versions"] = new JsonArray(version) };
        if (targets is not null)
        {
            record["sets"] = new JsonArray(new JsonObject { ["version"] = version, ["targets"] = targets });
        }

        File.WriteAllText(Path.Combine(state, "rejected-versions.json"), record.ToJsonString());
    }

    /// <summary>
    /// Zero tries left claims that the version has used up its starts, although the setup has seen
    /// it confirmed.
    /// </summary>
    private static void WriteSpentTrial(string state, string version) =>
        File.WriteAllText(Path.Combine(state, "trial.json"), new JsonObject { ["formatVersion"] = 1, ["version"] = version, ["triesLeft"] = 0 }.ToJsonString());

    // The platform's signed targets metadata as the repository serves it now.
    private static string PublishedTargets(string repository) =>
        Directory.GetFiles(Path.Combine(repository, "Android", "metadata"), "*.targets.json")
            .OrderBy(f => long.Parse(Path.GetFileName(f).Split('.')[0], System.Globalization.CultureInfo.InvariantCulture)).Last();
}
