using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vellmark.Storage;

/// <summary>
/// A folder held open by handle, and the file work done relative to it: on Linux and macOS every
/// name is looked up in the open folder (<c>openat</c>, <c>mkdirat</c>, <c>renameat</c>,
/// <c>unlinkat</c>) and never followed when it is a link, so a folder on the way that is swapped
/// for a link after it was opened is never written through: the work stays in the folder that was
/// opened. Only regular files are opened, and a FIFO cannot hang an open. Windows has no such
/// calls in .NET; there each operation checks every entry from the root right before it opens by
/// path (<see cref="ContainedFiles"/>), which leaves the window between that check and the open.
/// </summary>
public sealed partial class FolderHandle : IDisposable
{
    private readonly SafeFileHandle? _handle;
    private readonly string _root;

    private FolderHandle(SafeFileHandle? handle, string root, string path)
    {
        _handle = handle;
        _root = root;
        FullPath = path;
    }

    /// <summary>Where the folder lay when it was opened.</summary>
    public string FullPath { get; }

    /// <summary>Whether the work is done relative to an open folder (Linux, macOS) rather than by checked paths.</summary>
    public static bool HoldsFolders => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>
    /// Opens the trusted folder <paramref name="path"/> that the work lies below. The root itself
    /// may lie behind links; it is the caller's to trust.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">No folder is there.</exception>
    /// <exception cref="IOException">The folder cannot be opened.</exception>
    public static FolderHandle OpenRoot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var fullPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (!HoldsFolders)
        {
            return Directory.Exists(fullPath)
                ? new FolderHandle(null, fullPath, fullPath)
                : throw new DirectoryNotFoundException("Folder not found: " + fullPath);
        }

        var descriptor = FolderNative.Open(fullPath, FolderFlags.Current.Root);
        if (descriptor < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            throw error is FolderFlags.NoSuchEntry or FolderFlags.NotAFolder
                ? new DirectoryNotFoundException("Folder not found: " + fullPath)
                : new IOException($"Cannot open folder '{fullPath}': {Marshal.GetPInvokeErrorMessage(error)}");
        }

        return new FolderHandle(new SafeFileHandle(descriptor, ownsHandle: true), fullPath, fullPath);
    }

    /// <summary>The folder <paramref name="name"/> in this one, never through a link; null when nothing has the name.</summary>
    /// <exception cref="UnsafeFileException">The name is a link, a file or a special file.</exception>
    /// <exception cref="IOException">The folder cannot be opened.</exception>
    public FolderHandle? TryOpenFolder(string name)
    {
        var path = ChildPath(name);
        if (_handle is null)
        {
            return NoFollowFiles.Inspect(path) switch
            {
                NoFollowFiles.EntryKind.Missing => null,
                NoFollowFiles.EntryKind.Directory => CheckedByPath(path),
                _ => throw NotAFolder(path),
            };
        }

        var descriptor = FolderNative.OpenAt(_handle, name, FolderFlags.Current.Folder, 0);
        if (descriptor >= 0)
        {
            return new FolderHandle(new SafeFileHandle(descriptor, ownsHandle: true), _root, path);
        }

        var error = Marshal.GetLastPInvokeError();
        return error switch
        {
            FolderFlags.NoSuchEntry => null,
            FolderFlags.NotAFolder => throw NotAFolder(path),
            _ when error == FolderFlags.Current.LinkRefused => throw NotAFolder(path),
            _ => throw new IOException($"Cannot open folder '{path}': {Marshal.GetPInvokeErrorMessage(error)}"),
        };
    }

    /// <summary>
    /// The folder <paramref name="name"/> in this one, created when it is missing; a new folder and
    /// this one are flushed, so the new entry survives a power loss.
    /// </summary>
    /// <exception cref="UnsafeFileException">The name is a link, a file or a special file.</exception>
    /// <exception cref="IOException">The folder cannot be created or opened.</exception>
    public FolderHandle CreateFolder(string name)
    {
        if (TryOpenFolder(name) is { } existing)
        {
            return existing;
        }

        var path = ChildPath(name);
        if (_handle is null)
        {
            ContainedFiles.CreateDirectory(_root, path);
            return CheckedByPath(path);
        }

        if (FolderNative.MkdirAt(_handle, name, 0x1FF) != 0 && Marshal.GetLastPInvokeError() is var error && error != FolderFlags.AlreadyExists)
        {
            throw new IOException($"Cannot create folder '{path}': {Marshal.GetPInvokeErrorMessage(error)}");
        }

        var created = TryOpenFolder(name) ?? throw new IOException($"Folder '{path}' was removed as it was created.");
        created.Flush();
        Flush();
        return created;
    }

    /// <summary>Opens the regular file <paramref name="name"/> in this folder for reading, never through a link.</summary>
    /// <exception cref="FileNotFoundException">No file is there.</exception>
    /// <exception cref="UnsafeFileException">The name is a link, a folder or a special file.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public FileStream OpenRead(string name)
    {
        var path = ChildPath(name);
        return _handle is null
            ? ContainedFiles.OpenRead(_root, path)
            : OpenFile(name, path, FolderFlags.Current.ReadOnly, FileAccess.Read);
    }

    /// <summary>Creates the new file <paramref name="name"/> in this folder; fails when the name is taken, by a link too.</summary>
    /// <exception cref="UnsafeFileException">The name is a link.</exception>
    /// <exception cref="IOException">The name is taken or the file cannot be created.</exception>
    public FileStream CreateNew(string name)
    {
        var path = ChildPath(name);
        return _handle is null
            ? ContainedFiles.CreateNew(_root, path)
            : OpenFile(name, path, FolderFlags.Current.WriteOnly | FolderFlags.Current.Create | FolderFlags.Current.Exclusive, FileAccess.Write);
    }

    /// <summary>
    /// Creates the file <paramref name="name"/> afresh: a file or a link that has the name is
    /// removed first (a link itself, never what it points to), so nothing is written into an
    /// existing file.
    /// </summary>
    /// <exception cref="UnsafeFileException">A folder has the name.</exception>
    /// <exception cref="IOException">The file cannot be created.</exception>
    public FileStream CreateReplacing(string name)
    {
        try
        {
            return CreateNew(name);
        }
        catch (IOException ex) when (ex is not FileNotFoundException)
        {
            if (!DeleteFile(name))
            {
                throw;
            }

            return CreateNew(name);
        }
    }

    /// <summary>Removes the file, link or special file <paramref name="name"/> from this folder; false when nothing, or a folder, has the name.</summary>
    /// <exception cref="IOException">The entry cannot be removed.</exception>
    public bool DeleteFile(string name)
    {
        var path = ChildPath(name);
        if (_handle is null)
        {
            return ContainedFiles.DeleteFile(_root, path);
        }

        if (FolderNative.UnlinkAt(_handle, name, 0) == 0)
        {
            return true;
        }

        var error = Marshal.GetLastPInvokeError();
        if (error == FolderFlags.NoSuchEntry)
        {
            return false;
        }

        // Linux answers EISDIR for a folder, macOS EPERM.
        if (error is FolderFlags.IsAFolder or FolderFlags.NotPermitted && TryOpenFolder(name) is { } folder)
        {
            folder.Dispose();
            return false;
        }

        throw new IOException($"Cannot delete '{path}': {Marshal.GetPInvokeErrorMessage(error)}");
    }

    /// <summary>
    /// Renames the entry <paramref name="from"/> of this folder to <paramref name="to"/> in the same
    /// folder, replacing a file or a link that has that name (a link itself, never what it points to).
    /// </summary>
    /// <exception cref="IOException">The rename failed.</exception>
    public void Rename(string from, string to)
    {
        var fromPath = ChildPath(from);
        var toPath = ChildPath(to);
        if (_handle is null)
        {
            ContainedFiles.EnsureNoLinks(_root, FullPath);
            File.Move(fromPath, toPath, overwrite: true);
            return;
        }

        if (FolderNative.RenameAt(_handle, from, _handle, to) != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            throw error == FolderFlags.NoSuchEntry
                ? new FileNotFoundException($"Cannot rename '{fromPath}': it is not there.", fromPath)
                : new IOException($"Cannot rename '{fromPath}' to '{toPath}': {Marshal.GetPInvokeErrorMessage(error)}");
        }
    }

    /// <summary>
    /// Gives the regular file <paramref name="name"/> of this folder the new name
    /// <paramref name="newName"/> in <paramref name="destination"/>, which must be free: a hard
    /// link where the file system has them, a flushed copy where it does not (another volume,
    /// FAT). A link at <paramref name="name"/> is refused, never followed.
    /// </summary>
    /// <returns>True when a link was made, false when the file was copied.</returns>
    /// <exception cref="UnsafeFileException">The name is a link, a folder or a special file.</exception>
    /// <exception cref="IOException">Neither a link nor a copy could be made.</exception>
    public bool LinkOrCopy(string name, FolderHandle destination, string newName)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var path = ChildPath(name);
        var newPath = destination.ChildPath(newName);
        if (_handle is null || destination._handle is null)
        {
            ContainedFiles.EnsureNoLinks(_root, path);
            ContainedFiles.EnsureNoLinks(destination._root, destination.FullPath);
            return HardLinks.LinkOrCopy(path, newPath);
        }

        // linkat(2) without AT_SYMLINK_FOLLOW names a link itself, never its target; only a regular file is linked.
        if (FolderStat.OfEntry(_handle, name) is not { IsRegularFile: true })
        {
            throw new UnsafeFileException($"'{path}' is not a regular file.", path);
        }

        if (FolderNative.LinkAt(_handle, name, destination._handle, newName, 0) == 0)
        {
            return true;
        }

        using var input = OpenRead(name);
        using var output = destination.CreateNew(newName);
        input.CopyTo(output, 1024 * 1024);
        DurableFiles.FlushFile(output);
        return false;
    }

    /// <summary>
    /// Flushes the folder's entries (files created, renamed or deleted in it) to the device; as
    /// <see cref="DurableFiles.FlushDirectory"/>, a file system that cannot flush folders is left as it is.
    /// </summary>
    /// <exception cref="IOException">The device reported a failure.</exception>
    public void Flush()
    {
        if (_handle is null)
        {
            DurableFiles.FlushDirectory(FullPath);
            return;
        }

        if (FolderNative.FSync(_handle) != 0 && Marshal.GetLastPInvokeError() is var error && error != FolderFlags.InvalidArgument)
        {
            throw new IOException($"Cannot flush folder '{FullPath}': {Marshal.GetPInvokeErrorMessage(error)}");
        }
    }

    /// <summary>
    /// Whether the entry <paramref name="name"/> of this folder is, now, the very folder
    /// <paramref name="child"/> holds open (and not a link, or a folder put in its place). Where the
    /// folders are not held (Windows) the entry is checked to be a folder and not a link.
    /// </summary>
    public bool Names(string name, FolderHandle child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (_handle is null || child._handle is null)
        {
            return NoFollowFiles.Inspect(ChildPath(name)) == NoFollowFiles.EntryKind.Directory;
        }

        return FolderStat.OfEntry(_handle, name) is { } entry
            && FolderStat.Of(child._handle) is { } held
            && entry.IsFolder
            && entry.Device == held.Device
            && entry.Inode == held.Inode;
    }

    /// <summary>Closes the folder.</summary>
    public void Dispose() => _handle?.Dispose();

    private FolderHandle CheckedByPath(string path)
    {
        ContainedFiles.EnsureNoLinks(_root, path);
        return new FolderHandle(null, _root, path);
    }

    private FileStream OpenFile(string name, string path, int flags, FileAccess access)
    {
        var current = FolderFlags.Current;
        var descriptor = FolderNative.OpenAt(_handle!, name, flags | current.NoFollow | current.NonBlocking | current.CloseOnExec, 0x1B6);
        if (descriptor < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            throw error switch
            {
                FolderFlags.NoSuchEntry => new FileNotFoundException("File not found: " + path, path),
                FolderFlags.AlreadyExists => FolderStat.OfEntry(_handle!, name) is { IsLink: true }
                    ? new UnsafeFileException($"'{path}' is a symbolic link, which is not followed.", path)
                    : new IOException($"'{path}' already exists."),
                FolderFlags.IsAFolder => new UnsafeFileException($"'{path}' is not a regular file.", path),
                _ when error == current.LinkRefused => new UnsafeFileException($"'{path}' is a symbolic link, which is not followed.", path),
                _ => new IOException($"Cannot open '{path}': {Marshal.GetPInvokeErrorMessage(error)}"),
            };
        }

        var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        if (FolderStat.Of(handle) is not { IsRegularFile: true })
        {
            handle.Dispose();
            throw new UnsafeFileException($"'{path}' is not a regular file.", path);
        }

        // The lock .NET's own streams take: shared to read, exclusive to write.
        if (FolderNative.Flock(handle, (access == FileAccess.Read ? FolderFlags.LockShared : FolderFlags.LockExclusive) | FolderFlags.LockNonBlocking) != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            handle.Dispose();
            throw new IOException($"'{path}' is in use by another process: {Marshal.GetPInvokeErrorMessage(error)}");
        }

        return new FileStream(handle, access, bufferSize: 0);
    }

    private string ChildPath(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name is "." or ".." || name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal) || name.Contains('\0', StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{name}' is not a single name.", nameof(name));
        }

        return Path.Join(FullPath, name);
    }

    private static UnsafeFileException NotAFolder(string path) =>
        new($"'{path}' is a symbolic link, a file or a special file where a folder belongs; it is not followed.", path);
}
