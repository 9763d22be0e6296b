using System.IO.Compression;
using System.IO.Hashing;

namespace Vellmark.Engine.Loading.Files;

/// <summary>
/// Reads one zip entry whole into memory. The entry's declared size must be within a bound, and
/// the data must inflate to exactly that size and match the entry's checksum: the bytes are
/// counted as they come, so a forged header can make a read neither allocate beyond the bound
/// nor inflate beyond what it declared, and a header that does not describe its data is refused.
/// </summary>
internal static class ZipEntryReader
{
    private const int ChunkSize = 81920;

    /// <summary>
    /// Reads <paramref name="entry"/>; <paramref name="context"/> (for example "Invalid bundle 'x': entry 'y'")
    /// opens every failure's message. Failures are <see cref="InvalidDataException"/>s.
    /// </summary>
    public static byte[] Read(ZipArchiveEntry entry, long limit, string context, CancellationToken cancellation = default)
    {
        var declared = entry.Length;
        var bound = Math.Min(limit, Array.MaxLength);
        if (declared < 0 || declared > bound)
        {
            throw new InvalidDataException($"{context} is {declared} bytes, outside the limit of {bound} bytes.");
        }

        var bytes = new byte[declared];
        using var stream = Guard(entry.Open, context);
        var filled = 0;
        while (filled < bytes.Length)
        {
            cancellation.ThrowIfCancellationRequested();
            var offset = filled;
            var read = Guard(() => stream.Read(bytes, offset, Math.Min(ChunkSize, bytes.Length - offset)), context);
            if (read == 0)
            {
                throw new InvalidDataException($"{context} is truncated: {filled} of {declared} bytes.");
            }

            filled += read;
        }

        if (Guard(() => stream.Read(new byte[1], 0, 1), context) != 0)
        {
            throw new InvalidDataException($"{context} holds more data than the {declared} bytes its header declares.");
        }

        // The archive's reader stops inflating at the declared size, so a header that understates
        // the size shows only here, as data that does not match its checksum.
        if (Crc32.HashToUInt32(bytes) != entry.Crc32)
        {
            throw new InvalidDataException($"{context} does not match its checksum (damaged, or its header does not describe its data).");
        }

        return bytes;
    }

    // Corrupt compressed data surfaces from the archive's streams in several kinds; each becomes
    // one message that names where it happened.
    private static T Guard<T>(Func<T> step, string context)
    {
        try
        {
            return step();
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException)
        {
            throw new InvalidDataException($"{context} cannot be read: {ex.Message}", ex);
        }
    }
}
