/*
 * Checks when HotUpdateManifestValidator.IsFileValid accepts a file on disk: its length and its
 * MD5 digest must both match the entry, and the mismatches and failures tried here give false
 * instead of an exception. The tests use real files in a temporary folder that Dispose removes.
 * WriteFile usually supplies a file and an entry that agree, and a test then spoils one of the
 * two, so one known difference decides the result. The FIFO test also fixes the order of the
 * steps: the length is compared before the file is opened.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using static Vellmark.Bootstrap.Tests.ManifestFixtures;

namespace Vellmark.Bootstrap.Tests;

public sealed class FileValidityTests : IDisposable
{
    private const string EmptyDigest = "D41D8CD98F00B204E9800998ECF8427E";

    /// <summary>
    /// xUnit creates a new instance for each test case, so each has a folder of its own and
    /// repeated names such as image.bytes cannot collide.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("vellmark-file-check-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_with_the_entrys_size_and_digest_is_valid_in_either_letter_case(bool upperCase)
    {
        var (path, entry) = WriteFile("image.bytes", "System.Platform image");
        // Convert.ToHexString gives upper-case digits, so the lower-case run is the one that
        // differs from what WriteFile put in the entry.
        entry.hash = upperCase ? entry.hash!.ToUpperInvariant() : entry.hash!.ToLowerInvariant();

        Assert.True(HotUpdateManifestValidator.IsFileValid(path, entry));
    }

    [Fact]
    public void A_large_file_is_hashed_across_many_reads()
    {
        // 3,145,745 bytes: an odd length, so a read buffer of any even size is only partly filled
        // at the end.
        var bytes = new byte[(3 * 1024 * 1024) + 17];
        new Random(7).NextBytes(bytes);
        var path = Path.Combine(folder, "large.bytes");
        File.WriteAllBytes(path, bytes);

        Assert.True(HotUpdateManifestValidator.IsFileValid(path, Entry("Android/large.bytes", Convert.ToHexString(MD5.HashData(bytes)), bytes.Length)));
        bytes[^1] ^= 1;
        File.WriteAllBytes(path, bytes);
        // The file now differs in its last byte, and this entry holds the digest of everything
        // before that byte together with the full length. A check that hashed one byte too few
        // would accept it.
        Assert.False(HotUpdateManifestValidator.IsFileValid(path, Entry("Android/large.bytes", Convert.ToHexString(MD5.HashData(bytes.AsSpan(0, bytes.Length - 1))), bytes.Length)));
    }

    [Theory]
    [InlineData("D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("d41d8cd98f00b204e9800998ecf8427e")]
    public void An_empty_file_matches_the_digest_of_no_bytes(string hash)
    {
        var path = Path.Combine(folder, "empty.bin");
        File.WriteAllBytes(path, []);

        Assert.True(HotUpdateManifestValidator.IsFileValid(path, Entry("Android/empty.bin", hash, 0)));
    }

    [Fact]
    public void A_file_of_the_right_size_with_other_content_is_invalid()
    {
        var (path, entry) = WriteFile("image.bytes", "original");
        // Both texts are eight bytes long, so the length check passes and only the digest can
        // reject the file.
        File.WriteAllText(path, "changed!");

        Assert.False(HotUpdateManifestValidator.IsFileValid(path, entry));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_file_of_another_length_is_invalid(int delta)
    {
        var (path, entry) = WriteFile("image.bytes", "content");
        // The content has 7 bytes and the entry now says 8 or 6, while the digest still matches.
        entry.size += delta;

        Assert.False(HotUpdateManifestValidator.IsFileValid(path, entry));
    }

    [FifoFact]
    public async Task A_file_of_another_length_is_not_opened()
    {
        // Opening a FIFO for reading blocks until a writer comes, so a check that opened it would
        // not come back. Its length is 0, which differs from the entry's.
        var fifo = Path.Combine(folder, "pipe");
        using (var mkfifo = Process.Start("mkfifo", [fifo]))
        {
            await mkfifo.WaitForExitAsync();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        // The check runs on a pool thread, so a blocked open holds up that thread and the wait
        // below can still time out.
        var check = Task.Run(() => HotUpdateManifestValidator.IsFileValid(fifo, Entry("Android/pipe", EmptyDigest, 1)));
        var finished = await Task.WhenAny(check, Task.Delay(TimeSpan.FromSeconds(30))) == check;
        if (!finished)
        {
            // Release the blocked reader before failing.
            await using var writer = new FileStream(fifo, FileMode.Open, FileAccess.Write);
        }

        Assert.True(finished, "IsFileValid opened a file whose length differs from the entry.");
        Assert.False(await check);
    }

    [Fact]
    public void A_missing_file_a_folder_and_an_absent_entry_are_invalid_without_failing()
    {
        var (path, entry) = WriteFile("image.bytes", "content");

        Assert.False(HotUpdateManifestValidator.IsFileValid(Path.Combine(folder, "missing.bytes"), entry));
        // The size of 0 and the digest of no bytes leave the path being a folder as the reason for
        // the refusal.
        Assert.False(HotUpdateManifestValidator.IsFileValid(folder, Entry("Android/x", EmptyDigest, 0)));
        Assert.False(HotUpdateManifestValidator.IsFileValid(path, null));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_invalid_without_failing()
    {
        var (path, entry) = WriteFile("image.bytes", "content");

        // An exclusive handle makes every other open of the file fail with an I/O failure.
        using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);

        Assert.False(HotUpdateManifestValidator.IsFileValid(path, entry));
    }

    [Fact]
    public void The_file_is_closed_after_the_check()
    {
        var (path, entry) = WriteFile("image.bytes", "content");

        Assert.True(HotUpdateManifestValidator.IsFileValid(path, entry));
        // Opening with FileShare.None throws if the check still holds a handle, so this line is
        // the assertion.
        using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }

    private (string Path, UpdateFileInfo Entry) WriteFile(string name, string content)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        // The size counts UTF-8 bytes, not characters. The entry's path is only a manifest name
        // here: no Android folder exists, and the file is found through the path passed beside the
        // entry.
        return (path, Entry("Android/" + name, Convert.ToHexString(MD5.HashData(bytes)), bytes.Length));
    }

    /// <summary>A test that needs a named pipe in the file system, a Unix facility; skipped with the reason elsewhere.</summary>
    private sealed class FifoFactAttribute : FactAttribute
    {
        public FifoFactAttribute()
        {
            if (OperatingSystem.IsWindows())
            {
                Skip = "Needs a named pipe in the file system (mkfifo), which Windows does not have.";
            }
        }
    }
}
