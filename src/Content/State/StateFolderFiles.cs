using Vellmark.Content;
using Vellmark.Releases.Client;
using Vellmark.Releases.Storage;
using Vellmark.Storage;

/// <summary>
/// The kept TUF files of a state folder, read and written as every file of the data folder is:
/// nothing through a link, regular files only, never more than a bound, one durable replace. A
/// link, a folder or a special file where a kept file belongs reads as no file, and is removed and
/// written afresh (with one warning) when the file is next kept, so none can steer a write, hang a
/// start or hide a root.
/// </summary>
public sealed class StateFolderFiles : IKeptFiles
{
    private readonly string _dataFolder;

    /// <summary>Kept files below the data folder <paramref name="dataFolder"/>.</summary>
    public StateFolderFiles(string dataFolder) => _dataFolder = Path.GetFullPath(dataFolder);

    /// <summary>The store of the kept TUF metadata of the state folder <paramref name="stateRoot"/>.</summary>
    public static TrustedMetadataStore StoreFor(string stateRoot) =>
        new(Path.Combine(stateRoot, SignedContentNames.TrustedMetadataFolderName), new StateFolderFiles(Path.GetDirectoryName(Path.GetFullPath(stateRoot))!));

    /// <inheritdoc />
    public byte[]? Read(string path, long maxLength)
    {
        // A read changes nothing (a report such as --version reads too): what is not a kept file
        // counts as none here, and goes when the file is next written.
        try
        {
            return ContainedFiles.ReadAllBytes(_dataFolder, path, (int)Math.Min(maxLength, int.MaxValue - 1));
        }
        catch (UnsafeFileException)
        {
            return null;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (InvalidDataException ex)
        {
            throw new RepositoryException(ReleaseFailure.TooLong, $"The trusted {Path.GetFileName(path)} is longer than its limit of {maxLength} bytes.", ex);
        }
    }

    /// <inheritdoc />
    public void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(path)!;
        ClearFolderIfUnsafe(folder);
        ContainedFiles.CreateDirectory(_dataFolder, folder);
        Clear(path);
        DurableFiles.ReplaceFile(_dataFolder, path, bytes.ToArray());
    }

    /// <inheritdoc />
    public void Delete(string path)
    {
        if (ContainedFiles.DeleteFile(_dataFolder, path))
        {
            DurableFiles.FlushDirectory(Path.GetDirectoryName(path)!);
        }
    }

    // True when something that is not a kept file was at the name (and is gone now).
    private bool Clear(string path)
    {
        if (ContainedFiles.RemoveUnlessRegularFile(_dataFolder, path) is not { } removed)
        {
            return false;
        }

        ContentHost.Current.Warning($"The kept file '{path}' was {removed}; it was removed and is written afresh.");
        return true;
    }

    // The kept files' folder itself must not be a link (or a file): it is removed and made again.
    private bool ClearFolderIfUnsafe(string folder)
    {
        if (ContainedFiles.FindLink(_dataFolder, folder) is null && (!File.Exists(folder) || Directory.Exists(folder)))
        {
            return false;
        }

        if (ContainedFiles.RemoveUnlessRegularFile(_dataFolder, folder) is { } removed)
        {
            ContentHost.Current.Warning($"The kept metadata folder '{folder}' was {removed}; it was removed and is made afresh.");
        }
        else if (File.Exists(folder))
        {
            File.Delete(folder);
            ContentHost.Current.Warning($"The kept metadata folder '{folder}' was a file; it was removed and is made afresh.");
        }

        return true;
    }
}
