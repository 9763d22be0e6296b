using System.Globalization;

namespace Vellmark.Update.Transfers;

/// <summary>Checks that a download fits on its disk before it starts.</summary>
internal static class DiskSpace
{
    /// <summary>Fails unless the disk that holds <paramref name="folder"/> has room for the rest plus the margin.</summary>
    /// <exception cref="IOException">The disk has too little free space; the message says how much is needed.</exception>
    public static void Require(string folder, long bytesLeft, long margin)
    {
        Directory.CreateDirectory(folder);
        var free = new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        var needed = bytesLeft + margin;
        if (free < needed)
        {
            throw new IOException(string.Create(
                CultureInfo.InvariantCulture,
                $"Not enough free disk space for the update: {Megabytes(needed)} MB needed ({Megabytes(bytesLeft)} MB to download and {Megabytes(margin)} MB to spare), {Megabytes(free)} MB free in {folder}."));
        }
    }

    private static string Megabytes(long bytes) => (bytes / 1_000_000.0).ToString("0.0", CultureInfo.InvariantCulture);
}
