using System.Collections.Concurrent;
using Vellmark.Storage;

namespace Vellmark.Update.Transfers;

/// <summary>
/// Makes the files of one download durable together instead of one by one: each root's file
/// system is flushed once (<see cref="FileBatchFlush"/>), then each folder a file was renamed
/// into, all before <see cref="Flush"/> returns, so whatever the caller writes afterwards (the
/// pending-install record) never names a file a power loss could take back. Where a root cannot
/// be flushed that way each file is flushed as it completes and its folder after its rename, as
/// before. Safe to use from the concurrent transfers.
/// </summary>
internal sealed class StagedFileFlush : IDisposable
{
    private readonly Dictionary<string, FileBatchFlush> _batches;
    private readonly ConcurrentDictionary<string, byte> _folders = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    private StagedFileFlush(Dictionary<string, FileBatchFlush> batches)
    {
        _batches = batches;
    }

    /// <summary>A flush that does nothing, for settings that do not flush files.</summary>
    public static StagedFileFlush None { get; } = new([]);

    /// <summary>Begins a batch for the roots of <paramref name="items"/>, which must exist.</summary>
    /// <exception cref="IOException">A root cannot be opened.</exception>
    public static StagedFileFlush Begin(IEnumerable<TransferItem> items)
    {
        var batches = new Dictionary<string, FileBatchFlush>(StringComparer.Ordinal);
        try
        {
            foreach (var item in items)
            {
                if (!batches.ContainsKey(item.ContainingRoot))
                {
                    batches[item.ContainingRoot] = FileBatchFlush.Begin(item.ContainingRoot);
                }
            }
        }
        catch
        {
            foreach (var batch in batches.Values)
            {
                batch.Dispose();
            }

            throw;
        }

        return new StagedFileFlush(batches);
    }

    /// <summary>Whether a completed file of <paramref name="item"/> is to be flushed by its writer, before its rename.</summary>
    public bool FlushesEachFile(TransferItem item) => _batches.TryGetValue(item.ContainingRoot, out var batch) && batch.FlushesEachFile;

    /// <summary>Notes that <paramref name="item"/> is at its destination: its folder is flushed now or with the batch.</summary>
    public void Committed(TransferItem item)
    {
        if (!_batches.TryGetValue(item.ContainingRoot, out var batch))
        {
            return;
        }

        var folder = Path.GetDirectoryName(item.Destination)!;
        if (batch.FlushesEachFile)
        {
            DurableFiles.FlushDirectory(folder);
            return;
        }

        lock (_gate)
        {
            batch.Add(item.Destination);
        }

        _folders.TryAdd(folder, 0);
    }

    /// <summary>Flushes every file noted and then every folder they were renamed into.</summary>
    /// <exception cref="IOException">The device reported a failure.</exception>
    public void Flush()
    {
        foreach (var batch in _batches.Values)
        {
            batch.Flush();
        }

        foreach (var folder in _folders.Keys)
        {
            DurableFiles.FlushDirectory(folder);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var batch in _batches.Values)
        {
            batch.Dispose();
        }
    }
}
