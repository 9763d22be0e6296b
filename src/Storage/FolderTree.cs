using System.Collections.Concurrent;

namespace Vellmark.Storage;

/// <summary>
/// The folders below a trusted root that one piece of work uses, each opened once by handle from
/// its parent's handle (<see cref="FolderHandle"/>), never through a link, and kept open until the
/// work ends: the files of the work are created, read, renamed and removed relative to them, so a
/// folder swapped for a link after it was opened is never written through, and
/// <see cref="EnsureInPlace"/> tells whether every folder still lies where it was opened before
/// the work commits. The handles belong to the tree. Safe to use from several threads.
/// </summary>
public sealed class FolderTree : IDisposable
{
    private readonly FolderHandle _root;
    private readonly Dictionary<string, (FolderHandle Parent, string Name, FolderHandle Folder)> _folders = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, FolderHandle> _opened = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    private FolderTree(FolderHandle root)
    {
        _root = root;
    }

    /// <summary>The root's full path.</summary>
    public string RootPath => _root.FullPath;

    /// <summary>Opens the tree below the trusted folder <paramref name="root"/>, which may itself lie behind links.</summary>
    /// <exception cref="DirectoryNotFoundException">No folder is there.</exception>
    /// <exception cref="IOException">The folder cannot be opened.</exception>
    public static FolderTree Open(string root) => new(FolderHandle.OpenRoot(root));

    /// <summary>The folder at <paramref name="path"/> (the root or a folder below it); null when a folder on the way is missing.</summary>
    /// <exception cref="UnsafeFileException">A link, a file or a special file stands where a folder on the way belongs.</exception>
    /// <exception cref="ArgumentException"><paramref name="path"/> does not lie below the root.</exception>
    public FolderHandle? TryOpenFolder(string path) => Walk(path, create: false);

    /// <summary>The folder at <paramref name="path"/>, each missing folder on the way created and flushed with its parent.</summary>
    /// <exception cref="UnsafeFileException">A link, a file or a special file stands where a folder on the way belongs.</exception>
    /// <exception cref="ArgumentException"><paramref name="path"/> does not lie below the root.</exception>
    public FolderHandle CreateFolder(string path) => Walk(path, create: true)!;

    /// <summary>The folder holding the file <paramref name="path"/>, and the file's name in it; the folder is null when one on the way is missing.</summary>
    /// <exception cref="UnsafeFileException">A link, a file or a special file stands where a folder on the way belongs.</exception>
    /// <exception cref="ArgumentException"><paramref name="path"/> does not lie strictly below the root.</exception>
    public FolderHandle? TryOpenParent(string path, out string name)
    {
        var fullPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        name = Path.GetFileName(fullPath);
        return TryOpenFolder(Path.GetDirectoryName(fullPath) ?? throw new ArgumentException($"'{fullPath}' has no folder.", nameof(path)));
    }

    /// <summary>As <see cref="TryOpenParent"/>, creating the folders on the way.</summary>
    public FolderHandle CreateParent(string path, out string name)
    {
        var fullPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        name = Path.GetFileName(fullPath);
        return CreateFolder(Path.GetDirectoryName(fullPath) ?? throw new ArgumentException($"'{fullPath}' has no folder.", nameof(path)));
    }

    /// <summary>
    /// Raises when a folder opened by this tree no longer lies where it was opened: its name now
    /// holds a link, another folder, or nothing. Work that wrote through the tree has then written
    /// into a folder moved away, never through the link, and must not be committed.
    /// </summary>
    /// <exception cref="UnsafeFileException">A folder was moved or replaced.</exception>
    public void EnsureInPlace()
    {
        lock (_lock)
        {
            foreach (var (parent, name, folder) in _folders.Values)
            {
                if (!parent.Names(name, folder))
                {
                    throw new UnsafeFileException($"'{folder.FullPath}' was moved or replaced while it was in use.", folder.FullPath);
                }
            }
        }
    }

    /// <summary>Closes every folder of the tree.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            foreach (var entry in _folders.Values)
            {
                entry.Folder.Dispose();
            }

            _folders.Clear();
            _opened.Clear();
            _root.Dispose();
        }
    }

    private FolderHandle? Walk(string path, bool create)
    {
        var parts = RelativeParts(path);

        // A folder opened already is found without the lock: the copies and checks of an install ask from many threads.
        if (parts.Length > 0 && _opened.TryGetValue(string.Join('/', parts), out var opened))
        {
            return opened;
        }

        lock (_lock)
        {
            var current = _root;
            var key = string.Empty;
            foreach (var part in parts)
            {
                key = key.Length == 0 ? part : key + "/" + part;
                if (_folders.TryGetValue(key, out var known))
                {
                    current = known.Folder;
                    continue;
                }

                var next = create ? current.CreateFolder(part) : current.TryOpenFolder(part);
                if (next is null)
                {
                    return null;
                }

                _folders.Add(key, (current, part, next));
                _opened[key] = next;
                current = next;
            }

            return current;
        }
    }

    private string[] RelativeParts(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var rootPath = _root.FullPath;
        var fullPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (string.Equals(rootPath, fullPath, StringComparison.Ordinal))
        {
            return [];
        }

        var prefix = rootPath + Path.DirectorySeparatorChar;
        if (!fullPath.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{fullPath}' does not lie below '{rootPath}'.", nameof(path));
        }

        return fullPath[prefix.Length..].Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
    }
}
