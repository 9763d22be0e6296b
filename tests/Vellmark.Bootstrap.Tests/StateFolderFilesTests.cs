/*
 * Runs the store that StateFolderFiles.StoreFor returns against real files under a temporary
 * folder. One test plants the wrong kind of entry where a kept file or its folder belongs, then
 * reads and writes through the store and checks the result, a sentinel outside the data folder and
 * the logged warnings. The other checks that a length bound is enforced. xUnit builds a new
 * instance for each case, so each gets its own root, which Dispose removes.
 */
using System.Diagnostics;

namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// The kept TUF files are input, not truth: a link, a folder or a FIFO where a kept file or its
/// folder belongs is removed and written afresh, with one warning; nothing outside the data folder
/// is written, and nothing hangs.
/// </summary>
public sealed class StateFolderFilesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vellmark-kept-" + Guid.NewGuid().ToString("N"));

    private string StateRoot => Path.Combine(_root, "data", "HotUpdateState");

    private string Kept => Path.Combine(StateRoot, "TrustedMetadata");

    private string Sentinel => Path.Combine(_root, "outside", "sentinel.txt");

    /// <summary>
    /// Directory.Delete throws when the folder is missing, so each test has to create something
    /// under the root.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// An empty name plants the entry at the kept folder itself. The second value is also searched
    /// for in the warning, so its wording must match the store's message.
    /// </summary>
    public static TheoryData<string, string> Planted => new()
    {
        { "2.root.json", "a folder" },
        { "2.root.json", "a special file" },
        { "2.root.json", "a symbolic link" },
        { "", "a symbolic link" },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public async Task What_is_not_a_kept_file_is_cleared_and_the_file_kept_afresh(string name, string planted)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Sentinel)!);
        File.WriteAllText(Sentinel, "must survive");
        // Creates only the parent of the planted entry, because the entry's own path must still be
        // free.
        Directory.CreateDirectory(name.Length == 0 ? StateRoot : Kept);
        var at = name.Length == 0 ? Kept : Path.Combine(Kept, name);
        switch (planted)
        {
            case "a folder":
                // The inner folder makes the planted one non-empty, so a non-recursive delete
                // would fail on it.
                Directory.CreateDirectory(Path.Combine(at, "inside"));
                break;
            case "a special file":
                using (var mkfifo = Process.Start("mkfifo", [at]))
                {
                    await mkfifo.WaitForExitAsync();
                }

                break;
            default:
                if (name.Length == 0)
                {
                    Directory.CreateSymbolicLink(at, Path.GetDirectoryName(Sentinel)!);
                }
                else
                {
                    File.CreateSymbolicLink(at, Sentinel);
                }

                break;
        }

        // The read runs on a worker (a FIFO must not hang the test), so warnings are taken from any thread.
        var warnings = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Collect(Vellmark.Engine.Logging.EngineLogEntry entry)
        {
            // The log event is static, so entries that don't mention this case's root are left
            // out.
            if (entry.Level == Vellmark.Engine.Logging.EngineLogLevel.Warning && entry.Message.Contains(_root, StringComparison.Ordinal))
            {
                warnings.Enqueue(entry.Message);
            }
        }

        Vellmark.Engine.Logging.EngineLog.MessageLogged += Collect;
        var store = StateFolderFiles.StoreFor(StateRoot);
        // A read that blocks on the FIFO ends here as a TimeoutException instead of stalling the
        // run.
        var before = await Task.Run(() => store.Read("2.root.json", 1024)).WaitAsync(TimeSpan.FromSeconds(20));
        store.Write("2.root.json", "{}"u8);
        Vellmark.Engine.Logging.EngineLog.MessageLogged -= Collect;

        // Following the file link would have returned the sentinel's text instead of null.
        Assert.Null(before);
        Assert.Equal("{}"u8.ToArray(), store.Read("2.root.json", 1024));
        Assert.Equal("must survive", File.ReadAllText(Sentinel));
        // A write through the folder link would leave the sentinel's text intact but add a second
        // entry beside it, which only this count catches.
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(Sentinel)!));
        Assert.Single(warnings, w => w.Contains($"was {planted}; it was removed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kept_file_longer_than_its_bound_is_refused_as_too_long_not_read()
    {
        Directory.CreateDirectory(Kept);
        File.WriteAllBytes(Path.Combine(Kept, "timestamp.json"), new byte[4096]);

        var refused = Assert.Throws<Vellmark.Releases.Client.RepositoryException>(() => StateFolderFiles.StoreFor(StateRoot).Read("timestamp.json", 1024));

        Assert.Equal(Vellmark.Releases.Client.ReleaseFailure.TooLong, refused.Failure);
    }
}
