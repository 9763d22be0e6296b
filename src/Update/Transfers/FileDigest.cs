using System.Security.Cryptography;

namespace Vellmark.Update.Transfers;

/// <summary>
/// The digests a file is checked with, taken in one pass over its bytes as they arrive: always
/// SHA-256, and MD5 when the item declares one (the digest the installer checks it with).
/// </summary>
internal sealed class FileDigest : IDisposable
{
    private readonly IncrementalHash _sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly IncrementalHash? _md5;

    public FileDigest(TransferItem item)
    {
        if (item.Md5 is not null)
        {
            _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        }
    }

    public void Append(byte[] buffer, int offset, int count)
    {
        _sha256.AppendData(buffer, offset, count);
        _md5?.AppendData(buffer, offset, count);
    }

    /// <summary>Whether the bytes so far have the declared SHA-256, and the declared MD5 when one is; the digests start again.</summary>
    public (bool Sha256, bool Md5) Check(TransferItem item)
    {
        var sha256 = string.Equals(Convert.ToHexString(_sha256.GetHashAndReset()), item.Sha256, StringComparison.OrdinalIgnoreCase);
        var md5 = _md5 is null || string.Equals(Convert.ToHexString(_md5.GetHashAndReset()), item.Md5, StringComparison.OrdinalIgnoreCase);
        return (sha256, md5);
    }

    public void Dispose()
    {
        _sha256.Dispose();
        _md5?.Dispose();
    }
}
