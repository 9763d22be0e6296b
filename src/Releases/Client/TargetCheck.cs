using Vellmark.Releases.Metadata;

namespace Vellmark.Releases.Client;

/// <summary>Checks a target file's bytes against its entry in trusted targets metadata.</summary>
public static class TargetCheck
{
    /// <summary>Refuses bytes whose length or any known digest differs, or that lists no digest it knows from <paramref name="target"/>.</summary>
    /// <exception cref="RepositoryException">The bytes differ (tampering, mix-and-match).</exception>
    public static void Verify(string targetPath, TargetFile target, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (bytes.Length != target.Length)
        {
            throw new RepositoryException(ReleaseFailure.HashMismatch, $"The target {targetPath} is {bytes.Length} bytes long; the trusted targets metadata lists {target.Length}.");
        }

        FileHashes.Verify(target.Hashes, bytes, $"The target {targetPath}", "the trusted targets metadata");
    }
}
