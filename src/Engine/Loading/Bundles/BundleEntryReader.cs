/*
 * Indexes a zip archive's entries by exact, case-sensitive name once, then hands out their bytes
 * on request. Every successful read adds to one running total, so the bound covers the whole
 * bundle and an entry read twice counts twice.
 */
using System.IO.Compression;
using Vellmark.Engine.Loading.Files;

namespace Vellmark.Engine.Loading.Bundles;

/// <summary>Reads a bundle's entries by name into memory, keeping the running total within its bound.</summary>
internal sealed class BundleEntryReader
{
    private readonly Dictionary<string, ZipArchiveEntry> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _repeated = new(StringComparer.Ordinal);
    private readonly string _prefix;
    private readonly CancellationToken _cancellation;
    private long _total;

    public BundleEntryReader(ZipArchive archive, string prefix, BundleLimits limits, CancellationToken cancellation)
    {
        _prefix = prefix;
        Limits = limits;
        _cancellation = cancellation;
        try
        {
            // Listing the entries can itself find a damaged archive directory, so the loop sits
            // inside the try.
            foreach (var entry in archive.Entries)
            {
                if (!_byName.TryAdd(entry.FullName, entry))
                {
                    // A repeated name is only noted here; it raises an error when that name is
                    // read, so duplicates nobody asks for do no harm.
                    _repeated.Add(entry.FullName);
                }
            }
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"{prefix}: not a readable zip archive: {ex.Message}", ex);
        }
    }

    public BundleLimits Limits { get; }

    /// <summary>The entry's bytes, or null when the archive holds no entry of that exact name.</summary>
    public byte[]? Read(string name, long limit)
    {
        if (_repeated.Contains(name))
        {
            throw new InvalidDataException($"{_prefix}: the archive holds entry '{name}' more than once.");
        }

        if (!_byName.TryGetValue(name, out var entry))
        {
            return null;
        }

        // The total is checked before inflating: with 900 MiB read of 1024, a 200 MiB entry is
        // refused. An entry above its own limit skips this test and goes to the entry reader with
        // that limit.
        if (entry.Length <= limit && _total + entry.Length > Limits.MaxTotalBytes)
        {
            throw new InvalidDataException($"{_prefix}: entry '{name}' takes the bundle over its limit of {Limits.MaxTotalBytes} bytes in total.");
        }

        var bytes = ZipEntryReader.Read(entry, limit, $"{_prefix}: entry '{name}'", _cancellation);
        _total += bytes.Length;
        return bytes;
    }
}
