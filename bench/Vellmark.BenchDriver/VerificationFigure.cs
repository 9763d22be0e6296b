/*
 * Times the validator in process and an openssl child process over the same file, then turns both
 * durations into rates and passes when the first reaches 0.9 of the second. Measure has
 * WriteRandomFile create or reuse the file and read it through, and only then hashes it into the
 * entry that the timed check must accept. The file stays in the work folder, so a later run can
 * skip the writing.
 */
using System.Security.Cryptography;

namespace Vellmark.BenchDriver;

/// <summary>Checking one 256 MiB page-cached file: the validator's length-and-MD5 check against <c>openssl dgst -md5</c>.</summary>
internal static class VerificationFigure
{
    private const long FileBytes = 256L * 1024 * 1024;

    public static Figure Measure(Paths paths, int runs)
    {
        var file = Path.Combine(paths.WorkFolder, "verify-256MiB.bin");
        WriteRandomFile(file, FileBytes);
        UpdateFileInfo entry;
        using (var stream = File.OpenRead(file))
        {
            entry = new UpdateFileInfo { path = "Android/Dlls/Large.dll.bytes", hash = Convert.ToHexString(MD5.HashData(stream)), size = FileBytes };
        }

        var (ours, openssl) = BenchDriver.Measure.Alternating(
            1,
            runs,
            () => { },
            () =>
            {
                // A refusal would leave a time that does not stand for a successful check, so it
                // ends the measurement.
                if (!HotUpdateManifestValidator.IsFileValid(file, entry))
                {
                    throw new InvalidOperationException("The validator refused a file that matches its entry.");
                }
            },
            () => ChildProcess.Run("openssl", ["dgst", "-md5", file]));
        // Bytes over seconds over 10^6: 268,435,456 bytes in 0.5 s give about 537 MB/s.
        var ourRate = FileBytes / ours / 1e6;
        var baseRate = FileBytes / openssl / 1e6;
        return new Figure(
            "verification: IsFileValid, 256 MiB page-cached",
            "MB/s",
            ourRate,
            baseRate,
            "ratio >= 0.9",
            ourRate / baseRate >= 0.9,
            "in-process call against the openssl process (its start-up included)");
    }

    /// <summary>Writes <paramref name="length"/> pseudo-random bytes once and reads them back so they sit in the page cache.</summary>
    public static void WriteRandomFile(string path, long length)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var buffer = new byte[1024 * 1024];
        // Only the length decides reuse, so a file cut short by an interrupted run is written
        // again.
        if (!File.Exists(path) || new FileInfo(path).Length != length)
        {
            var random = new Random(256);
            using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
            // The last block may be partial: with 1.5 MiB, the second pass writes 0.5 MiB and left
            // ends below zero.
            for (var left = length; left > 0; left -= buffer.Length)
            {
                random.NextBytes(buffer);
                output.Write(buffer, 0, (int)Math.Min(left, buffer.Length));
            }
        }

        using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0);
        while (input.Read(buffer, 0, buffer.Length) > 0)
        {
        }
    }
}
