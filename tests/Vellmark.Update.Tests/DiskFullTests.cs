/*
 * Checks what a download does when its disk is too small, by mounting a 2 MB tmpfs over the
 * bench's download folder. One test fits at the start and is filled up in mid-transfer; the other
 * is too large from the beginning. SmallDisk runs the mount and umount programs, and RootFact
 * skips both tests for any user but root.
 */
using System.Diagnostics;
using Vellmark.Update.Tests.Servers;

namespace Vellmark.Update.Tests;

/// <summary>Downloads into a small tmpfs of their own, which only root can mount.</summary>
public sealed class DiskFullTests
{
    [RootFact]
    public async Task A_disk_that_fills_up_during_the_download_fails_clearly_and_keeps_what_was_written()
    {
        await using var bench = await TransferBench.StartAsync(OriginKind.StaticFiles, 1_500_000);
        // Mounted before the download so that the part file lands on it, and, being declared after
        // the bench, unmounted before the bench is disposed.
        using var mount = SmallDisk.Mount(bench.DownloadFolder, "2m");

        // The server pauses a quarter of the way through; once the client has written some of it,
        // the disk fills up, and the rest of the body has nowhere to go.
        var part = bench.Items[0].PartPath;
        bench.Proxy.Faults = _ => new Fault.PauseAfter(400_000, async () =>
        {
            // Filling the disk before the client has written a byte would leave an empty part file
            // and fail the last assertion. After ten seconds the disk is filled anyway.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while ((!File.Exists(part) || new FileInfo(part).Length == 0) && DateTime.UtcNow < deadline)
            {
                await Task.Delay(10);
            }

            SmallDisk.FillUp(Path.Combine(bench.DownloadFolder, "filler"));
        });
        var progress = new SynchronousProgress(_ => { });

        // With no margin the 1.5 MB download fits the empty 2 MB disk, so it gets past the check
        // for free space and fails only while writing.
        var thrown = await Assert.ThrowsAsync<IOException>(() => bench.DownloadAsync(TransferBench.Quick with { FreeSpaceMargin = 0 }, progress));

        Assert.StartsWith("The disk is full: file0.bytes cannot be written to ", thrown.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(bench.Items[0].Destination));
        Assert.True(new FileInfo(bench.Items[0].PartPath).Length > 0);
    }

    [RootFact]
    public async Task A_download_larger_than_the_free_space_does_not_start()
    {
        await using var bench = await TransferBench.StartAsync(OriginKind.StaticFiles, 3_000_000);
        using var mount = SmallDisk.Mount(bench.DownloadFolder, "2m");

        var thrown = await Assert.ThrowsAsync<IOException>(() => bench.DownloadAsync(TransferBench.Quick with { FreeSpaceMargin = 0 }));

        // The size 2m is 2 x 1024 x 1024 = 2,097,152 bytes, which the message shows in decimal
        // units as 2.1 MB.
        Assert.Equal($"Not enough free disk space for the update: 3.0 MB needed (3.0 MB to download and 0.0 MB to spare), 2.1 MB free in {bench.DownloadFolder}.", thrown.Message);
        // The space is checked before the first request for a file goes out.
        Assert.Empty(bench.Proxy.Requests);
    }

    /// <summary>A tmpfs mounted on a folder, unmounted on dispose.</summary>
    private sealed class SmallDisk(string folder) : IDisposable
    {
        public static SmallDisk Mount(string folder, string size)
        {
            Directory.CreateDirectory(folder);
            Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder);
            return new SmallDisk(folder);
        }

        public static void FillUp(string path)
        {
            var chunk = new byte[64 * 1024];
            // A buffer size of 0 turns off the stream's own buffering, so a full disk shows in
            // Write, inside the try, and not later when the stream is disposed.
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
            try
            {
                while (true)
                {
                    stream.Write(chunk);
                }
            }
            catch (IOException)
            {
                // Full.
            }
        }

        /// <summary>
        /// The -l option detaches the mount even if a file on it is still open.
        /// </summary>
        public void Dispose() => Run("umount", "-l", folder);

        private static void Run(string program, params string[] arguments)
        {
            using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })!;
            // Read to the end before waiting: a child that fills the error pipe would otherwise
            // block and never exit.
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', arguments)} failed: {error}");
        }
    }

    // Skipped before it runs where it cannot, so the runner shows why.
    private sealed class RootFactAttribute : FactAttribute
    {
        public RootFactAttribute()
        {
            if (Environment.UserName != "root")
            {
                Skip = "mounting a small tmpfs needs root: run the tests as root (CI does) to check a disk that fills up";
            }
        }
    }
}
