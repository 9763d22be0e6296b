/*
 * Runs whole downloads against a local origin and judges them by the files left on disk and by the
 * requests a proxy recorded. A test starts a bench with the sizes of the files to serve, sets the
 * proxy's fault rule before it calls DownloadAsync, and then compares. The rule sees each request
 * and returns a fault or null, so one that spoils only index 0 lets the retry through. The request
 * list matters because a resumed, a restarted and a skipped download can all leave the same
 * finished file.
 */
using Vellmark.Update.Tests.Servers;
using Vellmark.Update.Transfers;

namespace Vellmark.Update.Tests;

public sealed class TransferTests
{
    /// <summary>
    /// The cut positions, the 40,000-byte kept part and several expected messages depend on this
    /// size: 10 extra bytes, for example, must be reported as "declares 200010 bytes".
    /// </summary>
    private const int FileSize = 200_000;

    [SkippableTheory]
    [InlineData(OriginKind.StaticFiles)]
    [NginxInlineData(OriginKind.Nginx)]
    public async Task Downloads_every_file_verified_with_progress_and_skips_them_the_next_time(OriginKind kind)
    {
        // Six files, among them an empty one and one of a single byte, 1,373,001 bytes in total.
        // The empty file has to count as finished although it adds nothing to the byte total.
        await using var bench = await TransferBench.StartAsync(kind, 0, 1, 70_000, FileSize, 1_100_000, 3_000);
        var progress = new SynchronousProgress();

        await bench.DownloadAsync(TransferBench.Quick with { MaxConcurrentFiles = 2 }, progress);

        bench.AssertAllDownloaded();
        var total = bench.Items.Sum(i => i.Length);
        // The rate depends on the machine, so it is copied from the report itself and only the two
        // byte totals and the two file counts are really compared.
        Assert.Equal(new UpdateProgress(total, total, 6, 6, progress.Last.BytesPerSecond), progress.Last);
        Assert.All(progress.Reports, r => Assert.InRange(r.BytesDone, 0, total));
        var requests = bench.Proxy.Requests.Count;

        // An unchanged request count shows that the second run recognised the finished files on
        // disk without asking the server about them.
        await bench.DownloadAsync();
        Assert.Equal(requests, bench.Proxy.Requests.Count);
    }

    [Fact]
    public async Task A_file_whose_signed_bytes_miss_the_MD5_it_is_listed_with_is_refused_and_not_kept()
    {
        await using var bench = await TransferBench.StartAsync(OriginKind.StaticFiles, 20_000);
        // Only the listed MD5 is replaced. Length and SHA-256 stay those of the served file, so
        // the download gets past the signed hash and fails at the MD5 comparison.
        var item = bench.Items[0] with { Md5 = new string('0', 32) };

        var thrown = await Assert.ThrowsAsync<InvalidDataException>(() => bench.DownloadAsync(items: [item]));

        Assert.Equal($"{item.Name} matches its signed SHA-256 but not the MD5 {item.Md5} that it is listed with.", thrown.Message);
        Assert.False(File.Exists(item.Destination));
        Assert.False(File.Exists(item.PartPath));
    }

    [SkippableTheory]
    [InlineData(OriginKind.StaticFiles, 1)]
    [InlineData(OriginKind.StaticFiles, 4096)]
    [InlineData(OriginKind.StaticFiles, 65_537)]
    [InlineData(OriginKind.StaticFiles, FileSize - 1)]
    [NginxInlineData(OriginKind.Nginx, 1)]
    [NginxInlineData(OriginKind.Nginx, 99_999)]
    [NginxInlineData(OriginKind.Nginx, FileSize - 1)]
    public async Task A_cut_connection_resumes_from_what_arrived(OriginKind kind, int cut)
    {
        await using var bench = await TransferBench.StartAsync(kind, FileSize);
        // The retry arrives with index 1, for which the rule returns null, so it passes unspoiled.
        // A second cut would raise the request count above the two expected below.
        bench.Proxy.Faults = r => r.Index == 0 ? new Fault.DropAfter(cut) : null;

        await bench.DownloadAsync();

        bench.AssertAllDownloaded();
        var requests = bench.Proxy.Requests;
        Assert.Equal(2, requests.Count);
        // The offset equals the number of bytes that arrived: a cut after 4096 bytes asks for
        // "bytes=4096-", and a cut at FileSize - 1 leaves a single byte to fetch.
        Assert.Equal($"bytes={cut}-", requests[1].Range);
        // If-Range makes the server send the rest only if the file is still the same one. Status
        // 206 then shows that the rest was sent and not the whole file.
        Assert.NotNull(requests[1].IfRange);
        Assert.Equal(206, requests[1].AnsweredStatus);
    }

    [SkippableTheory]
    [InlineData(OriginKind.StaticFiles)]
    [NginxInlineData(OriginKind.Nginx)]
    public async Task A_small_file_cut_short_resumes_without_a_validator_and_is_checked_whole(OriginKind kind)
    {
        await using var bench = await TransferBench.StartAsync(kind, 4096);
        bench.Proxy.Faults = r => r.Index == 0 ? new Fault.DropAfter(1000) : null;

        await bench.DownloadAsync();

        bench.AssertAllDownloaded();
        var requests = bench.Proxy.Requests;
        Assert.Equal(2, requests.Count);
        Assert.Equal("bytes=1000-", requests[1].Range);
        // Unlike the 200,000-byte file, this one has no validator stored, so the resume cannot ask
        // the server whether the file changed. The hash over the whole file has to catch a mix of
        // two versions.
        Assert.Null(requests[1].IfRange);
        Assert.False(File.Exists(bench.Items[0].ValidatorPath));
    }

    [SkippableTheory]
    [InlineData(OriginKind.StaticFiles, false)]
    [InlineData(OriginKind.StaticFiles, true)]
    [NginxInlineData(OriginKind.Nginx, false)]
    [NginxInlineData(OriginKind.Nginx, true)]
    public async Task A_cancelled_download_keeps_its_part_and_the_next_one_resumes_unless_the_file_changed(OriginKind kind, bool changeFile)
    {
        const int arrived = 50_000;
        await using var bench = await TransferBench.StartAsync(kind, FileSize);
        bench.Proxy.Faults = r => r.Index == 0 ? new Fault.StallAfter(arrived) : null;
        using var cancel = new CancellationTokenSource();
        var progress = new SynchronousProgress(p =>
        {
            // The stall holds the count at 50,000, so the cancellation comes when exactly that
            // many bytes have arrived, and the part's length can be checked exactly.
            if (p.BytesDone >= arrived)
            {
                cancel.Cancel();
            }
        });

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => bench.DownloadAsync(progress: progress, cancellationToken: cancel.Token));

        var item = bench.Items[0];
        Assert.False(File.Exists(item.Destination));
        Assert.Equal(arrived, new FileInfo(item.PartPath).Length);
        if (changeFile)
        {
            // Only the timestamp changes, which is enough to invalidate the stored validator. The
            // bytes stay the same, so the final content check holds for both cases.
            File.SetLastWriteTimeUtc(bench.ServedPath(0), DateTime.UtcNow.AddMinutes(-5));
        }

        await bench.DownloadAsync();

        bench.AssertAllDownloaded();
        var resumed = bench.Proxy.Requests[1];
        Assert.Equal($"bytes={arrived}-", resumed.Range);
        // The client sends the same range either way and the server decides: 206 continues the
        // part, while 200 sends the whole file, which must replace the part and not be appended to
        // it.
        Assert.Equal(changeFile ? 200 : 206, resumed.AnsweredStatus);
    }

    // The last column is the length of the part left behind, null for none.
    public static TheoryData<string, Func<ProxyRequest, Fault?>, bool, Type?, string?, int?> BrokenServers => new()
    {
        { "more bytes than declared", _ => new Fault.ExtraBytes(10), false, typeof(InvalidDataException), "declares 200010 bytes", null },
        { "a longer Content-Length than the file", _ => new Fault.WrongContentLength(100), false, typeof(InvalidDataException), "declares 200100 bytes", null },
        { "a shorter Content-Length, once", r => r.Index == 0 ? new Fault.WrongContentLength(-100) : null, false, null, null, null },
        { "a stalled transfer", _ => new Fault.StallAfter(1000), false, typeof(IOException), "was given up: it stayed below 1024 bytes per second for 1 s", 1000 },
        { "404", _ => new Fault.Status(404), false, typeof(FileNotFoundException), "has no file0.bytes (404 Not Found)", null },
        { "500 for good", _ => new Fault.Status(500), false, typeof(IOException), "answered 500 Internal Server Error for file0.bytes", null },
        { "500 then success", r => r.Index < 2 ? new Fault.Status(500) : null, false, null, null, null },
        { "a login page", _ => new Fault.LoginPage(), false, typeof(InvalidDataException), "web page (text/html) instead of file0.bytes", null },
        { "a login page in place of the rest", _ => new Fault.LoginPage(), true, typeof(InvalidDataException), "web page (text/html) instead of file0.bytes", 40_000 },
        { "a flipped byte", _ => new Fault.FlipByte(12_345), false, typeof(InvalidDataException), "failed its SHA-256 check", null },
        { "a flipped byte in the rest", _ => new Fault.FlipByte(12_345), true, typeof(InvalidDataException), "failed its SHA-256 check", null },
        { "a range ignored", _ => new Fault.IgnoreRange(), true, null, null, null },
    };

    /// <summary>
    /// A row gives a label, the fault rule, whether a part exists beforehand, the exception type, a
    /// piece of its message and the part length left over. A null exception type means that the
    /// download must recover by itself: "500 then success" fails requests 0 and 1, so the third one
    /// has to deliver within the same DownloadAsync call.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenServers))]
    public async Task A_broken_or_hostile_server_gives_a_clear_failure_and_stages_nothing_half(
        string server, Func<ProxyRequest, Fault?> faults, bool keptPart, Type? failure, string? message, int? partLeft)
    {
        _ = server;
        await using var bench = await TransferBench.StartAsync(OriginKind.StaticFiles, FileSize);
        var item = bench.Items[0];
        if (keptPart)
        {
            Directory.CreateDirectory(bench.DownloadFolder);
            // These are the file's true first bytes, with no validator beside them, so a failure
            // in such a row comes from the server's answer and not from the part.
            File.WriteAllBytes(item.PartPath, bench.Content(0)[..40_000]);
        }

        bench.Proxy.Faults = faults;
        var thrown = await Record.ExceptionAsync(() => bench.DownloadAsync());

        if (failure is null)
        {
            Assert.Null(thrown);
            bench.AssertAllDownloaded();
        }
        else
        {
            // IsType wants the exact type. FileNotFoundException derives from IOException, so a
            // looser check could not tell a missing file from a failing server.
            Assert.IsType(failure, thrown);
            Assert.Contains(message!, thrown.Message, StringComparison.Ordinal);
            Assert.False(File.Exists(item.Destination));
        }

        // What may still be the file's own bytes stays for the next try (a stall, the part before
        // an answer that is no file at all); bytes proven wrong go, and a finished file leaves no part.
        Assert.Equal(partLeft, File.Exists(item.PartPath) ? (int)new FileInfo(item.PartPath).Length : null);
    }

    [Fact]
    public async Task Too_little_disk_space_fails_before_the_first_request()
    {
        await using var bench = await TransferBench.StartAsync(OriginKind.StaticFiles, FileSize);

        // The margin of 2^60 bytes is more than a disk has free, so the space check fails whatever
        // machine runs the test.
        var thrown = await Assert.ThrowsAsync<IOException>(() => bench.DownloadAsync(TransferBench.Quick with { FreeSpaceMargin = 1L << 60 }));

        Assert.StartsWith("Not enough free disk space for the update: ", thrown.Message, StringComparison.Ordinal);
        Assert.Contains("0.2 MB to download", thrown.Message, StringComparison.Ordinal);
        // An empty request list proves that the space check comes before any network traffic.
        Assert.Empty(bench.Proxy.Requests);
    }

    [Fact]
    public void Settings_out_of_range_are_refused()
    {
        // The constructor checks the settings, and the exception names the offending property
        // rather than the constructor's parameter.
        var thrown = Assert.Throws<ArgumentOutOfRangeException>(() => new FileDownloader(TransferSettings.Default with { MaxConcurrentFiles = 0 }));
        Assert.Equal(nameof(TransferSettings.MaxConcurrentFiles), thrown.ParamName);
    }
}
