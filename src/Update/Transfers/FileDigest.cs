using System.Security.Cryptography;
using Vellmark.Content;

namespace Vellmark.Update.Transfers;

/// <summary>
/// The digests a file is checked with, taken in one pass over its bytes as they arrive: the
/// SHA-256 and the SHA-512 the item declares (at least one), and MD5 when the item declares one
/// (the digest the installer checks it with).
/// </summary>
internal sealed class FileDigest : IDisposable
{
    private readonly IncrementalHash? _sha256;
    private readonly IncrementalHash? _sha512;
    private readonly IncrementalHash? _md5;

    public FileDigest(TransferItem item)
    {
        if (item.Sha256.Length != 0)
        {
            _sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        }

        if (item.Sha512 is not null)
        {
            _sha512 = IncrementalHash.CreateHash(HashAlgorithmName.SHA512);
        }

        if (item.Md5 is not null)
        {
            _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        }
    }

    public void Append(byte[] buffer, int offset, int count)
    {
        _sha256?.AppendData(buffer, offset, count);
        _sha512?.AppendData(buffer, offset, count);
        _md5?.AppendData(buffer, offset, count);
    }

    /// <summary>
    /// Whether the bytes so far have every declared signed digest (SHA-256, SHA-512), and the
    /// declared MD5 when one is; the digests start again.
    /// </summary>
    public (bool Sha256, bool Md5) Check(TransferItem item)
    {
        var sha256 = _sha256 is null || SameFile.Digests(Convert.ToHexString(_sha256.GetHashAndReset()), item.Sha256);
        var sha512 = _sha512 is null || SameFile.Digests(Convert.ToHexString(_sha512.GetHashAndReset()), item.Sha512);
        var md5 = _md5 is null || SameFile.Digests(Convert.ToHexString(_md5.GetHashAndReset()), item.Md5);
        return (sha256 && sha512, md5);
    }

    public void Dispose()
    {
        _sha256?.Dispose();
        _sha512?.Dispose();
        _md5?.Dispose();
    }
}
