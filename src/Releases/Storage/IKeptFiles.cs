namespace Vellmark.Releases.Storage;

/// <summary>
/// How a <see cref="TrustedMetadataStore"/> reads and writes its files. The folder lies outside
/// anything signed, where other programs may write: a client gives an access that opens nothing
/// through a link or a special file and reads nothing without bound. Every read and write of kept
/// metadata passes here; the trusted set itself is only ever given bytes, so a test can give an
/// access that fails on any file it did not expect.
/// </summary>
public interface IKeptFiles
{
    /// <summary>The bytes of the kept file at <paramref name="path"/>, at most <paramref name="maxLength"/>; null when there is none.</summary>
    /// <exception cref="Client.RepositoryException">The file is longer than <paramref name="maxLength"/> (<see cref="Client.ReleaseFailure.TooLong"/>).</exception>
    byte[]? Read(string path, long maxLength);

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="bytes"/>, durably, creating its folder when needed.</summary>
    void Replace(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Removes the file at <paramref name="path"/>, if any.</summary>
    void Delete(string path);
}
