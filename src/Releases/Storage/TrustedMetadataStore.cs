using Vellmark.Releases.Client;
using Vellmark.Releases.Metadata;

namespace Vellmark.Releases.Storage;

/// <summary>
/// The folder that keeps the metadata a client trusts: <c>root.json</c> and every accepted root as
/// <c>N.root.json</c> (so the chain from the root shipped with the client can be checked again at
/// every start), <c>timestamp.json</c>, <c>snapshot.json</c> and <c>targets.json</c>. Each file is
/// replaced durably; the client writes a file only after it passed every check, so what is kept
/// only moves forward.
/// </summary>
public sealed class TrustedMetadataStore
{
    private readonly IKeptFiles _files;

    /// <summary>Uses (and creates when needed) <paramref name="folder"/>, through <paramref name="files"/> (plain file calls when null).</summary>
    public TrustedMetadataStore(string folder, IKeptFiles? files = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = Path.GetFullPath(folder);
        _files = files ?? PlainKeptFiles.Instance;
    }

    /// <summary>The folder's full path.</summary>
    public string Folder { get; }

    /// <summary>
    /// The bytes of a kept file, or null when there is none. A file longer than
    /// <paramref name="maxLength"/> is refused: the folder lies outside the signed data.
    /// </summary>
    public byte[]? Read(string fileName, long maxLength) => _files.Read(PathOf(fileName), maxLength);

    /// <summary>Keeps <paramref name="bytes"/> as <paramref name="fileName"/>, durably.</summary>
    public void Write(string fileName, ReadOnlySpan<byte> bytes) => _files.Replace(PathOf(fileName), bytes);

    /// <summary>Removes a kept file, if any.</summary>
    public void Delete(string fileName) => _files.Delete(PathOf(fileName));

    internal void PersistRoot(RootMetadata root, ReadOnlySpan<byte> bytes)
    {
        Write(RoleNames.VersionedFileName(root.Version, RoleNames.Root), bytes);
        Write(RoleNames.FileName(RoleNames.Root), bytes);
    }

    private string PathOf(string fileName)
    {
        if (fileName.Length == 0 || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
        {
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        }

        return Path.Combine(Folder, fileName);
    }
}
