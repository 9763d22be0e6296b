using System.Collections.Concurrent;

namespace Vellmark.Storage;

/// <summary>
/// The folders below a root that one piece of work has already found to be real folders with no
/// link on the way from the root, so <see cref="ContainedFiles"/> walks each of them once for that
/// work rather than once per file and step. Keep one only for work that holds the data folder's
/// locks (an install holds the staging and the exclusive content lock), so no other client of
/// the data folder changes these folders meanwhile. A folder an outside process swaps for a link
/// after its check is the window <see cref="ContainedFiles"/> always had between a check and an
/// open, as long as the work instead of one step, and it still needs write access to the root;
/// each file is still opened without following a link and read only when it is a regular file.
/// Safe to use from several threads.
/// </summary>
public sealed class CheckedFolders
{
    private readonly ConcurrentDictionary<(string Root, string Folder), bool> _folders = new();

    internal bool Contains(string root, string folder) => _folders.ContainsKey((root, folder));

    internal void Add(string root, string folder) => _folders.TryAdd((root, folder), true);
}
