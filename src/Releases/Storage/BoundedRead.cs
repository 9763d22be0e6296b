/*
 * Copies a stream into memory in chunks, through a blocking and an asynchronous loop that apply
 * the same limit test and build the same failure. Neither loop disposes the input, which stays the
 * caller's.
 */
using Vellmark.Releases.Client;

namespace Vellmark.Releases.Storage;

/// <summary>Reads a stream to its end but never holds more than a limit (endless data attack).</summary>
internal static class BoundedRead
{
    public static byte[] ReadAll(Stream input, long maxLength, string what)
    {
        // Zero is allowed and accepts only an empty stream.
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            var read = input.Read(chunk, 0, chunk.Length);
            if (read == 0)
            {
                return buffer.ToArray();
            }

            // Tested before the write, so the buffer never passes the limit: with a limit of 100
            // and 60 held, 40 more are kept, 41 throw.
            if (buffer.Length + read > maxLength)
            {
                throw TooLong(what, maxLength);
            }

            buffer.Write(chunk, 0, read);
        }
    }

    public static async Task<byte[]> ReadAllAsync(Stream input, long maxLength, string what, CancellationToken cancellationToken)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            var read = await input.ReadAsync(chunk, cancellationToken).ConfigureAwait(false);
            if (read == 0)
            {
                return buffer.ToArray();
            }

            // Keep in step with the test in ReadAll.
            if (buffer.Length + read > maxLength)
            {
                throw TooLong(what, maxLength);
            }

            buffer.Write(chunk, 0, read);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write the throw themselves.
    /// </summary>
    public static ReleaseVerificationException TooLong(string what, long maxLength) =>
        new(ReleaseFailure.TooLong, $"The {what} is longer than its limit of {maxLength} bytes.");
}
