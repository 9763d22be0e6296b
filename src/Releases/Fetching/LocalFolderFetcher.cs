namespace Vellmark.Releases.Fetching;

/// <summary>Fetches a repository from a local folder (a mounted share, a test, the content tool).</summary>
public sealed class LocalFolderFetcher : IRepositoryFetcher
{
    private readonly string _root;

    /// <summary>Reads below <paramref name="repositoryFolder"/>, the folder of one platform.</summary>
    public LocalFolderFetcher(string repositoryFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(repositoryFolder);
        _root = Path.GetFullPath(repositoryFolder);
    }

    /// <inheritdoc />
    public async Task<byte[]?> FetchAsync(string path, long maxLength, CancellationToken cancellationToken)
    {
        RepositoryPaths.EnsureRelative(path);
        var fullPath = Path.Combine(_root, path);
        try
        {
            using var input = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, useAsync: true);
            return await FetchLimit.ReadAsync(input, maxLength, path, cancellationToken).ConfigureAwait(false);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }
}
