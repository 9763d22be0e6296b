namespace Vellmark.Storage;

/// <summary>
/// File work inside a trusted root folder (the persistent-data folder, the packaged assets, a
/// content tool's output) that never passes through a symbolic link below the root: every folder
/// between the root and the file is checked, and the file itself is opened without following a
/// link (<see cref="NoFollowFiles"/>). Only regular files are read, and reads of records are capped.
/// A link or a special file is an <see cref="UnsafeFileException"/>. The root itself may lie
/// behind links; it is the caller's to trust. Folders swapped for links while the work runs are
/// caught at the file, which is opened without following; a folder swapped between its check and
/// the open is the one window left, and it needs write access to the root itself.
/// </summary>
public static class ContainedFiles
{
    /// <summary>The most a record or a manifest may hold: 16 MiB.</summary>
    public const int RecordSizeLimit = 16 * 1024 * 1024;

    private const int CopyBufferSize = 1024 * 1024;

    /// <summary>
    /// The first entry on the way from <paramref name="root"/> to <paramref name="path"/> (the file
    /// itself included) that is a symbolic link, or null when there is none. Entries that do not
    /// exist yet end the walk.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="path"/> does not lie below <paramref name="root"/>.</exception>
    public static string? FindLink(string root, string path) => FindLink(root, path, null);

    /// <summary>
    /// As <see cref="FindLink(string, string)"/>, taking the folder of <paramref name="path"/> as
    /// checked when <paramref name="checkedFolders"/> holds it (only the last entry is then looked
    /// at), and adding every folder found on the way.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="path"/> does not lie below <paramref name="root"/>.</exception>
    public static string? FindLink(string root, string path, CheckedFolders? checkedFolders)
    {
        var (rootPath, parts) = Split(root, path);
        var current = rootPath;
        if (checkedFolders is not null && parts.Length > 1)
        {
            var last = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            if (checkedFolders.Contains(rootPath, Path.GetDirectoryName(last)!))
            {
                return NoFollowFiles.Inspect(last) == NoFollowFiles.EntryKind.Link ? last : null;
            }
        }

        foreach (var part in parts)
        {
            current = Path.Join(current, part);
            var kind = NoFollowFiles.Inspect(current);
            if (kind == NoFollowFiles.EntryKind.Link)
            {
                return current;
            }

            if (kind != NoFollowFiles.EntryKind.Directory)
            {
                break;
            }

            checkedFolders?.Add(rootPath, current);
        }

        return null;
    }

    /// <summary>Raises when <see cref="FindLink(string, string)"/> finds a link.</summary>
    /// <exception cref="UnsafeFileException">A link lies on the way.</exception>
    public static void EnsureNoLinks(string root, string path) => EnsureNoLinks(root, path, null);

    /// <summary>As <see cref="EnsureNoLinks(string, string)"/>, with the folders already checked by the same work.</summary>
    /// <exception cref="UnsafeFileException">A link lies on the way.</exception>
    public static void EnsureNoLinks(string root, string path, CheckedFolders? checkedFolders)
    {
        if (checkedFolders is not null && checkedFolders.Contains(Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(path))))
        {
            return;
        }

        if (FindLink(root, path, checkedFolders) is { } link)
        {
            throw new UnsafeFileException($"'{link}' is a symbolic link inside '{Path.GetFullPath(root)}', which is not followed.", link);
        }
    }

    /// <summary>Opens a regular file below <paramref name="root"/> for reading.</summary>
    /// <exception cref="FileNotFoundException">No file is there.</exception>
    /// <exception cref="UnsafeFileException">A link or a special file is on the way.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public static FileStream OpenRead(string root, string path) => OpenRead(root, path, null);

    /// <summary>As <see cref="OpenRead(string, string)"/>, with the folders already checked by the same work.</summary>
    /// <exception cref="FileNotFoundException">No file is there.</exception>
    /// <exception cref="UnsafeFileException">A link or a special file is on the way.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public static FileStream OpenRead(string root, string path, CheckedFolders? checkedFolders)
    {
        EnsureNoLinks(root, Path.GetDirectoryName(Path.GetFullPath(path))!, checkedFolders);
        var stream = NoFollowFiles.TryOpenRead(path, out var outcome, out var error);
        return stream ?? throw Failure(outcome, error!, path);
    }

    /// <summary>
    /// As <see cref="OpenRead(string, string, CheckedFolders?)"/>, but null when no file is there:
    /// for callers that ask of many files whether they exist, which an exception for each would slow.
    /// </summary>
    /// <exception cref="UnsafeFileException">A link or a special file is on the way.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public static FileStream? TryOpenRead(string root, string path, CheckedFolders? checkedFolders)
    {
        EnsureNoLinks(root, Path.GetDirectoryName(Path.GetFullPath(path))!, checkedFolders);
        var stream = NoFollowFiles.TryOpenRead(path, out var outcome, out var error);
        return stream is not null || outcome == NoFollowFiles.Outcome.Missing ? stream : throw Failure(outcome, error!, path);
    }

    /// <summary>Opens an existing regular file below <paramref name="root"/> for writing, never through a link.</summary>
    /// <exception cref="FileNotFoundException">No file is there.</exception>
    /// <exception cref="UnsafeFileException">A link or a special file is on the way.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public static FileStream OpenWrite(string root, string path)
    {
        EnsureNoLinks(root, Path.GetDirectoryName(Path.GetFullPath(path))!);
        var stream = NoFollowFiles.TryOpenWrite(path, out var outcome, out var error);
        return stream ?? throw Failure(outcome, error!, path);
    }

    /// <summary>
    /// Reads a whole regular file below <paramref name="root"/> that may hold at most
    /// <paramref name="maxBytes"/> bytes. The bytes are those read, not what the file's length said.
    /// </summary>
    /// <exception cref="InvalidDataException">The file holds more than <paramref name="maxBytes"/> bytes.</exception>
    /// <exception cref="FileNotFoundException">No file is there.</exception>
    /// <exception cref="UnsafeFileException">A link or a special file is on the way.</exception>
    public static byte[] ReadAllBytes(string root, string path, int maxBytes = RecordSizeLimit)
    {
        using var stream = OpenRead(root, path);
        var length = stream.Length;
        if (length > maxBytes)
        {
            throw new InvalidDataException($"'{path}' holds {length} bytes, more than the {maxBytes} allowed.");
        }

        var buffer = new byte[length];
        var total = 0;
        int read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += read;
        }

        if (total < buffer.Length)
        {
            return buffer[..total];
        }

        // A file that grows while it is read (or a device that reports no length) is read on up to the limit.
        Span<byte> probe = stackalloc byte[1];
        if (stream.Read(probe) == 0)
        {
            return buffer;
        }

        using var rest = new MemoryStream();
        rest.Write(buffer);
        rest.Write(probe);
        var chunk = new byte[64 * 1024];
        while ((read = stream.Read(chunk)) > 0)
        {
            rest.Write(chunk, 0, read);
            if (rest.Length > maxBytes)
            {
                throw new InvalidDataException($"'{path}' holds more than the {maxBytes} bytes allowed.");
            }
        }

        return rest.Length > maxBytes
            ? throw new InvalidDataException($"'{path}' holds more than the {maxBytes} bytes allowed.")
            : rest.ToArray();
    }

    /// <summary>
    /// Creates a folder below <paramref name="root"/> with every missing parent, and flushes each
    /// folder it created and that folder's parent, so the new folders survive a power loss.
    /// </summary>
    /// <exception cref="UnsafeFileException">A link is on the way.</exception>
    public static void CreateDirectory(string root, string path) => CreateDirectory(root, path, null);

    /// <summary>
    /// As <see cref="CreateDirectory(string, string)"/>; a folder that <paramref name="checkedFolders"/>
    /// holds exists already, was checked, and was flushed when this work created it.
    /// </summary>
    /// <exception cref="UnsafeFileException">A link is on the way.</exception>
    public static void CreateDirectory(string root, string path, CheckedFolders? checkedFolders)
    {
        var (rootPath, parts) = Split(root, path);
        if (checkedFolders is not null && checkedFolders.Contains(rootPath, Path.TrimEndingDirectorySeparator(Path.GetFullPath(path))))
        {
            return;
        }

        var current = rootPath;
        var created = new List<string>();
        foreach (var part in parts)
        {
            current = Path.Join(current, part);
            var kind = NoFollowFiles.Inspect(current);
            if (kind == NoFollowFiles.EntryKind.Link)
            {
                throw new UnsafeFileException($"'{current}' is a symbolic link inside '{rootPath}', which is not followed.", current);
            }

            if (kind != NoFollowFiles.EntryKind.Directory)
            {
                Directory.CreateDirectory(current);
                created.Add(current);
            }
        }

        foreach (var folder in created)
        {
            DurableFiles.FlushDirectory(folder);
            DurableFiles.FlushDirectory(Path.GetDirectoryName(folder)!);
        }

        // Remembered only once every folder on the way is known to be a real one and is flushed.
        if (checkedFolders is not null)
        {
            current = rootPath;
            foreach (var part in parts)
            {
                current = Path.Join(current, part);
                checkedFolders.Add(rootPath, current);
            }
        }
    }

    /// <summary>Deletes a file (or a link, itself) below <paramref name="root"/> if one is there; true when one was.</summary>
    /// <exception cref="UnsafeFileException">A link is on the way to it.</exception>
    public static bool DeleteFile(string root, string path) => DeleteFile(root, path, null);

    /// <summary>As <see cref="DeleteFile(string, string)"/>, with the folders already checked by the same work.</summary>
    /// <exception cref="UnsafeFileException">A link is on the way to it.</exception>
    public static bool DeleteFile(string root, string path, CheckedFolders? checkedFolders)
    {
        EnsureNoLinks(root, Path.GetDirectoryName(Path.GetFullPath(path))!, checkedFolders);
        // A folder at the name is not a file to delete, as a missing entry is not.
        if (NoFollowFiles.Inspect(path) is NoFollowFiles.EntryKind.Missing or NoFollowFiles.EntryKind.Directory)
        {
            return false;
        }

        File.Delete(path);
        return true;
    }

    /// <summary>
    /// Copies a regular file to a new file at <paramref name="destination"/> (an entry there is
    /// removed first, never written through) and flushes the copy. Both must lie below their roots;
    /// the destination's folder must exist.
    /// </summary>
    public static void CopyAndFlush(string sourceRoot, string source, string destinationRoot, string destination) =>
        Copy(sourceRoot, source, destinationRoot, destination, flush: true);

    /// <summary>
    /// As <see cref="CopyAndFlush"/>, flushing the copy only when <paramref name="flush"/> is set: a
    /// caller that flushes many copies together (<see cref="FileBatchFlush"/>) leaves it unset.
    /// </summary>
    public static void Copy(string sourceRoot, string source, string destinationRoot, string destination, bool flush) =>
        Copy(sourceRoot, source, destinationRoot, destination, flush, null);

    /// <summary>As <see cref="Copy(string, string, string, string, bool)"/>, with the folders already checked by the same work.</summary>
    public static void Copy(string sourceRoot, string source, string destinationRoot, string destination, bool flush, CheckedFolders? checkedFolders)
    {
        using var input = OpenRead(sourceRoot, source, checkedFolders);
        using var output = CreateReplacing(destinationRoot, destination, checkedFolders);
        input.CopyTo(output, CopyBufferSize);
        if (flush)
        {
            DurableFiles.FlushFile(output);
        }
    }

    /// <summary>Creates a new file below <paramref name="root"/>; fails when the name is taken, by a link too.</summary>
    /// <exception cref="UnsafeFileException">A link is on the way or at the name.</exception>
    /// <exception cref="IOException">The name is taken or the file cannot be created.</exception>
    public static FileStream CreateNew(string root, string path) => CreateNew(root, path, null);

    // An exclusive create first: the name is usually free, and only a taken one (a file or a link,
    // never followed) is deleted and created again.
    private static FileStream CreateReplacing(string root, string path, CheckedFolders? checkedFolders)
    {
        EnsureNoLinks(root, Path.GetDirectoryName(Path.GetFullPath(path))!, checkedFolders);
        var stream = NoFollowFiles.TryCreateNew(path, out var outcome, out var error);
        if (stream is null && outcome is NoFollowFiles.Outcome.NameTaken or NoFollowFiles.Outcome.Link)
        {
            DeleteFile(root, path, checkedFolders);
            stream = NoFollowFiles.TryCreateNew(path, out outcome, out error);
        }

        return stream ?? throw Failure(outcome, error!, path);
    }

    /// <summary>As <see cref="CreateNew(string, string)"/>, with the folders already checked by the same work.</summary>
    /// <exception cref="UnsafeFileException">A link is on the way or at the name.</exception>
    /// <exception cref="IOException">The name is taken or the file cannot be created.</exception>
    public static FileStream CreateNew(string root, string path, CheckedFolders? checkedFolders)
    {
        EnsureNoLinks(root, Path.GetDirectoryName(Path.GetFullPath(path))!, checkedFolders);
        var stream = NoFollowFiles.TryCreateNew(path, out var outcome, out var error);
        return stream ?? throw Failure(outcome, error!, path);
    }

    /// <summary>
    /// Removes what lies at <paramref name="path"/> below <paramref name="root"/> unless it is a
    /// regular file or nothing: a symbolic link (itself, never its target), a folder (with all in
    /// it) or a special file, so a kept file can be written afresh in its place. Returns what was
    /// removed ("a symbolic link", "a folder", "a special file"), or null when nothing was.
    /// </summary>
    /// <exception cref="UnsafeFileException">A link is on the way to it.</exception>
    public static string? RemoveUnlessRegularFile(string root, string path)
    {
        EnsureNoLinks(root, Path.GetDirectoryName(Path.GetFullPath(path))!);
        var kind = NoFollowFiles.Inspect(path);
        switch (kind)
        {
            case NoFollowFiles.EntryKind.Missing or NoFollowFiles.EntryKind.Other:
                return null;
            case NoFollowFiles.EntryKind.Directory:
                Directory.Delete(path, recursive: true);
                break;
            default:
                File.Delete(path);
                break;
        }

        DurableFiles.FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return kind switch
        {
            NoFollowFiles.EntryKind.Link => "a symbolic link",
            NoFollowFiles.EntryKind.Directory => "a folder",
            _ => "a special file",
        };
    }

    private static (string Root, string[] Parts) Split(string root, string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var rootPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var fullPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (string.Equals(rootPath, fullPath, StringComparison.Ordinal))
        {
            return (rootPath, []);
        }

        var prefix = rootPath + Path.DirectorySeparatorChar;
        if (!fullPath.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{fullPath}' does not lie below '{rootPath}'.", nameof(path));
        }

        return (rootPath, fullPath[prefix.Length..].Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
    }

    private static IOException Failure(NoFollowFiles.Outcome outcome, string error, string path) => outcome switch
    {
        NoFollowFiles.Outcome.Missing => new FileNotFoundException(error, path),
        NoFollowFiles.Outcome.Link or NoFollowFiles.Outcome.NotRegularFile => new UnsafeFileException(error, path),
        _ => new IOException(error),
    };
}
