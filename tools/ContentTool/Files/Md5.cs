using System.Security.Cryptography;

namespace Vellmark.ContentTool.Files;

/// <summary>The digest form of the manifests: MD5 as 32 upper-case hexadecimal digits.</summary>
public static class Md5
{
    /// <summary>The digest of <paramref name="bytes"/>.</summary>
    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>The digest of a file, read as a stream.</summary>
    public static string OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexString(MD5.HashData(stream));
    }
}
