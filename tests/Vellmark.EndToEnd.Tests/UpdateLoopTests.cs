/*
 * Drives the built launcher as a separate process through packaged, downloaded and restarted
 * content, and judges it by its log, its data folder and the requests a server saw. Each test
 * copies the launcher into a folder of its own and keeps one data folder across its runs, because
 * a staged update or a partial download passes from one process to the next through that folder.
 * UpdateRuns.RunUntil starts a run with an update root and kills it once the awaited state shows;
 * LauncherRun.StartBuild makes the runs that start on what was left behind. A release must be
 * published before the run that is to find it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Vellmark.ContentTool.Serving;
using Vellmark.Update.Tests.Servers;

namespace Vellmark.EndToEnd.Tests;

/// <summary>
/// The whole update loop with the launcher as a process: 1.0.0 packaged, 1.0.1 published and
/// downloaded by the running sample, a restart runs it, 1.0.2 changes one file and only that
/// file is fetched. Against the content tool's server and nginx.
/// </summary>
public sealed class UpdateLoopTests(ContentSets sets) : IClassFixture<ContentSets>
{
    [SkippableTheory]
    [InlineData("serve")]
    [NginxInlineData("nginx")]
    public async Task The_running_sample_downloads_a_published_release_and_the_next_start_runs_it(string server)
    {
        // Skip.If ends the test by throwing, which counts as skipped only under SkippableTheory;
        // it comes before any folder is made or release published.
        if (server == "nginx")
        {
            Skip.If(NginxServer.SkipReason is not null, NginxServer.SkipReason);
        }

        var app = CopyLauncher();
        var repository = sets.NewFolder("repo");
        // The data folder is named one level below the new folder because RunUntil writes its log
        // beside it, as the data path plus a random suffix. The log so stays out of the data under
        // test.
        var data = Path.Combine(sets.NewFolder("loop"), "data");
        UpdateRuns.Publish(repository, sets.Version101);
        await using var origin = await StartAsync(server, repository);

        // The assets folder stays at 1.0.0 in all runs of this test, so a later version in a log
        // can only come from the data folder.
        var first = UpdateRuns.RunUntil(Path.Combine(app, "Vellmark.dll"), data, sets.Version100, origin.Root, "Update 1.0.1 is ready: restart to apply");
        Assert.Contains("Sample game running resource version 1.0.0", first, StringComparison.Ordinal);
        // The run ended by a kill and not by a clean exit, so the record must reach the disk
        // without any shutdown work.
        Assert.True(File.Exists(Path.Combine(data, "HotUpdateState", "pending-install.json")));

        // This call passes no update root: 1.0.1 has to come from what the run before it staged.
        LauncherRun.StartBuild(Path.Combine(app, "Vellmark.dll"), data, sets.Version100).AssertRan("1.0.1");

        // WithVersion appends a newline to the receipt and renews its hash and size in the
        // manifest, so one listed file differs from 1.0.1 and the log below must count 1.
        var next = UpdateRuns.WithVersion(sets, sets.Version101, "1.0.2");
        UpdateRuns.Publish(repository, next);
        var third = UpdateRuns.RunUntil(Path.Combine(app, "Vellmark.dll"), data, sets.Version100, origin.Root, "Update 1.0.2 is ready: restart to apply");
        Assert.Contains("Update 1.0.2 found: 1 files", third, StringComparison.Ordinal);

        LauncherRun.StartBuild(Path.Combine(app, "Vellmark.dll"), data, sets.Version100).AssertRan("1.0.2");
    }

    [Fact]
    public async Task A_client_killed_during_the_download_leaves_no_record_runs_the_content_in_force_and_resumes_next_time()
    {
        var app = CopyLauncher();
        var repository = sets.NewFolder("repo");
        var data = Path.Combine(sets.NewFolder("kill"), "data");
        UpdateRuns.Publish(repository, sets.Version101);
        await using var serve = await RepositoryServer.StartAsync(repository);
        await using var proxy = new FaultProxy(serve.BaseAddress);
        // The file comes whole or compressed, whichever is smaller: either transfer is cut.
        proxy.Faults = r => UpdateRuns.IsFileOrRoute(r.Path, ".System.Network.dll.bytes") && r.Range is null ? new Fault.StallAfter(4096) : null;
        // An uncompressed transfer leaves its part here. HasPart also looks at the part files in
        // HotUpdateState/Routes, so the wait below ends whichever form was chosen.
        var part = Path.Combine(data, "HotUpdateTemp", "Android", "Dlls", "System.Network.dll.bytes.part");

        // The proxy stalls only requests without a range, after 4096 bytes, so the part stays at
        // that length and the kill falls in mid-download. A resuming request carries a range and
        // passes, which lets the later run finish.
        UpdateRuns.RunUntil(Path.Combine(app, "Vellmark.dll"), data, sets.Version100, proxy.BaseAddress, _ => UpdateRuns.HasPart(data, part, 4096), "the part to hold 4096 bytes");

        Assert.False(File.Exists(Path.Combine(data, "HotUpdateState", "pending-install.json")));
        LauncherRun.StartBuild(Path.Combine(app, "Vellmark.dll"), data, sets.Version100).AssertRan("1.0.0");
        UpdateRuns.RunUntil(Path.Combine(app, "Vellmark.dll"), data, sets.Version100, proxy.BaseAddress, "Update 1.0.1 is ready: restart to apply");
        // The range shows that the client went on at byte 4096, and status 206 that the server
        // honoured it. Starting again from zero would send no range, stall again and run into
        // RunUntil's time limit.
        Assert.Contains(proxy.Requests, r => UpdateRuns.IsFileOrRoute(r.Path, ".System.Network.dll.bytes") && r.Range == "bytes=4096-" && r.AnsweredStatus == 206);
        LauncherRun.StartBuild(Path.Combine(app, "Vellmark.dll"), data, sets.Version100).AssertRan("1.0.1");
    }

    [Fact]
    public void Without_an_update_root_or_with_no_update_check_the_game_starts_without_a_word_and_asks_nobody()
    {
        var app = CopyLauncher();
        var data = Path.Combine(sets.NewFolder("quiet"), "data");
        // Port 0 lets the system pick a free port. The listener accepts nothing, so a connection
        // attempt would stay in its queue and make Pending true at the end.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var root = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

        var withoutRoot = LauncherRun.StartBuild(Path.Combine(app, "Vellmark.dll"), data, sets.Version100);
        var switchedOff = LauncherRun.StartBuild(Path.Combine(app, "Vellmark.dll"), data, sets.Version100, "--update-root", root, "--no-update-check");

        withoutRoot.AssertRan("1.0.0");
        Assert.Empty(withoutRoot.Warnings);
        switchedOff.AssertRan("1.0.0");
        Assert.Empty(switchedOff.Warnings);
        Assert.False(listener.Pending());
    }

    [Fact]
    public void An_unreachable_update_root_costs_one_warning_line_after_Main()
    {
        var app = CopyLauncher();
        var data = Path.Combine(sets.NewFolder("unreachable"), "data");
        var root = new Uri($"http://127.0.0.1:{ClosedPort()}/");

        var log = UpdateRuns.RunUntil(Path.Combine(app, "Vellmark.dll"), data, sets.Version100, root, "Update check failed: ");

        var main = log.IndexOf("Sample game running resource version 1.0.0", StringComparison.Ordinal);
        var warning = log.IndexOf("Update check failed: ", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing text, so the lower bound 0 also proves that the game's
        // line is there, and the upper bound that it came before the warning.
        Assert.InRange(main, 0, warning);
        // Lines with the test root's notice are left out of the count, so the one warning that
        // remains is the update check's.
        Assert.Single(log.Split('\n'), l => l.Contains("[warning] ", StringComparison.Ordinal) && !l.Contains(LauncherRun.TestOnlyRootNotice, StringComparison.Ordinal));
        Assert.Contains("Cannot reach the update server", log, StringComparison.Ordinal);
    }

    // A loopback port that nothing listens on: connections to it are refused at once.
    private static int ClosedPort()
    {
        // The port number is read while the listener still holds it; disposal on return then
        // leaves the port closed.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    // The launcher as a build with the test keys' root as its trusted root lays it out: the start
    // checks each staged set against the metadata the update client kept, in the one store.
    private string CopyLauncher()
    {
        var source = Path.GetDirectoryName(EndToEndPaths.Launcher)!;
        var app = sets.NewFolder("app");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders of the build. CreateDirectory does nothing
            // for a folder that exists, but the copy without overwrite throws on an existing file,
            // so the target must start empty.
            var target = Path.Combine(app, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // Comes after the loop and overwrites, so that a root file copied from the build cannot
        // stay in place of the test one.
        File.Copy(SignedLauncher.TrustedRoot, Path.Combine(app, "TrustedRoot.json"), overwrite: true);
        return app;
    }

    /// <summary>
    /// Hands back either server as a plain IAsyncDisposable with its address; a name other than
    /// nginx gets the content tool's server.
    /// </summary>
    private static async Task<(IAsyncDisposable Server, Uri Root)> StartServerAsync(string server, string repository)
    {
        if (server == "nginx")
        {
            var nginx = await NginxServer.StartAsync(repository);
            return (nginx, nginx.BaseAddress);
        }

        var serve = await RepositoryServer.StartAsync(repository);
        return (serve, serve.BaseAddress);
    }

    private static async Task<RunningOrigin> StartAsync(string server, string repository)
    {
        var (running, root) = await StartServerAsync(server, repository);
        return new RunningOrigin(running, root);
    }

    /// <summary>
    /// Joins server and address in one disposable value, which the test can hold with await using;
    /// a tuple could not be disposed that way.
    /// </summary>
    private sealed record RunningOrigin(IAsyncDisposable Server, Uri Root) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Server.DisposeAsync();
    }
}
