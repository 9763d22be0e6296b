using System.Buffers;
using System.Security.Cryptography;
using Vellmark.Releases.Routes;
using Vellmark.Storage;
using Vellmark.Update.Transfers;

namespace Vellmark.Update.Routes;

/// <summary>
/// Turns a fetched route file into the staged file: reads a delta's base (checking its SHA-256
/// as it is read), decodes into a file beside the route file, checks the result against the
/// plain target's length and digests and the manifest's MD5, and only then moves it into the
/// staging folder. Memory is the base and the decoder's window; nothing else is held.
/// </summary>
internal static class RouteDecoder
{
    private const int BufferSize = 256 * 1024;

    /// <summary>Decodes <paramref name="routeFile"/> into <paramref name="item"/>'s destination.</summary>
    /// <exception cref="InvalidDataException">The base is not the file the delta names, the frame is damaged or asks for a larger window, or the result is not the file the release lists.</exception>
    /// <exception cref="IOException">A file cannot be read or written.</exception>
    public static void Apply(string dataFolder, string routeFile, FileRoute route, TransferItem item, long maxDeltaFileSize, CancellationToken cancellationToken)
    {
        var reference = route.Base is { } baseFile ? ReadBase(dataFolder, baseFile, maxDeltaFileSize, cancellationToken) : [];
        var decoded = routeFile + ".out";
        ContainedFiles.DeleteFile(dataFolder, decoded);
        try
        {
            using (var digest = new FileDigest(item))
            {
                using (var input = ContainedFiles.OpenRead(dataFolder, routeFile))
                using (var output = ContainedFiles.CreateNew(dataFolder, decoded))
                using (var hashing = new DigestingStream(output, digest))
                {
                    ZstdCodec.Decode(input, hashing, item.Length, reference, WindowLogLimit(route), cancellationToken);
                    if (hashing.Written != item.Length)
                    {
                        throw new InvalidDataException($"it gives {hashing.Written} bytes, not the {item.Length} listed");
                    }
                }

                var (signed, md5) = digest.Check(item);
                if (!signed || !md5)
                {
                    throw new InvalidDataException(signed ? "it gives a file whose MD5 is not the manifest's" : "it gives a file whose digest is not the one listed");
                }
            }

            ContainedFiles.CreateDirectory(item.ContainingRoot, Path.GetDirectoryName(item.Destination)!);
            FileRenames.ReplaceWith(dataFolder, decoded, item.Destination);
        }
        finally
        {
            ContainedFiles.DeleteFile(dataFolder, decoded);
        }
    }

    // A compressed route needs no more window than its file, a delta no more than its base and its
    // file together: a frame that asks for more is refused before its window is allocated.
    private static int WindowLogLimit(FileRoute route) => ZstdCodec.WindowLogFor(route.Base?.Length ?? 0, route.Route.Produces.Length);

    private static byte[] ReadBase(string dataFolder, DeltaBase baseFile, long maxDeltaFileSize, CancellationToken cancellationToken)
    {
        if (baseFile.Length > maxDeltaFileSize)
        {
            throw new InvalidDataException($"its base is {baseFile.Length} bytes, above the {maxDeltaFileSize} bytes a delta may start from");
        }

        using var input = ContainedFiles.OpenRead(dataFolder, baseFile.FullPath);
        if (input.Length != baseFile.Length)
        {
            throw new InvalidDataException($"the file in force has {input.Length} bytes, not the {baseFile.Length} its proof lists");
        }

        var bytes = GC.AllocateUninitializedArray<byte>((int)baseFile.Length);
        using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var read = 0;
        while (read < bytes.Length)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var count = input.Read(bytes, read, Math.Min(BufferSize, bytes.Length - read));
            if (count == 0)
            {
                throw new InvalidDataException("the file in force ended while it was read");
            }

            sha256.AppendData(bytes, read, count);
            read += count;
        }

        if (!string.Equals(Convert.ToHexStringLower(sha256.GetHashAndReset()), baseFile.Sha256, StringComparison.Ordinal))
        {
            throw new InvalidDataException("the file in force is not the one its proof lists");
        }

        return bytes;
    }

    /// <summary>Passes writes on, taking the digests of what passes.</summary>
    private sealed class DigestingStream(Stream inner, FileDigest digest) : Stream
    {
        public long Written { get; private set; }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => Written;

        public override long Position { get => Written; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            digest.Append(buffer, offset, count);
            inner.Write(buffer, offset, count);
            Written += count;
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
