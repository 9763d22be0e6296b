using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;
using Vellmark.Storage;

namespace Vellmark.ContentTool.Serving;

/// <summary>
/// The files below a root as the server may hand them out: regular files only, reached without a
/// symbolic link anywhere on the way, and read through a link-free open that a FIFO cannot hang. A
/// link inside the root, or a folder reached through one, is not found.
/// </summary>
internal sealed class ContainedFileProvider(string root) : IFileProvider
{
    private readonly PhysicalFileProvider _files = new(root);

    public IFileInfo GetFileInfo(string subpath)
    {
        var info = _files.GetFileInfo(subpath);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath is not { } path || !IsPlainFile(path))
        {
            return new NotFoundFileInfo(subpath);
        }

        return new ContainedFileInfo(info, root, path);
    }

    // Listings are never served.
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    private bool IsPlainFile(string path)
    {
        try
        {
            if (ContainedFiles.FindLink(root, path) is not null)
            {
                return false;
            }

            using var probe = ContainedFiles.OpenRead(root, path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>A found file whose stream is opened the link-free way again, at the moment it is read.</summary>
    private sealed class ContainedFileInfo(IFileInfo found, string root, string path) : IFileInfo
    {
        public bool Exists => true;

        public long Length => found.Length;

        public string? PhysicalPath => null;

        public string Name => found.Name;

        public DateTimeOffset LastModified => found.LastModified;

        public bool IsDirectory => false;

        public Stream CreateReadStream() => ContainedFiles.OpenRead(root, path);
    }
}
