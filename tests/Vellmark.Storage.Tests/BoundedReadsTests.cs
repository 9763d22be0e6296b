/*
 * Checks that BoundedReads hands back a whole stream of at most the given length and null for a
 * longer one, alike in its synchronous and asynchronous forms.
 */
namespace Vellmark.Storage.Tests;

public sealed class BoundedReadsTests
{
    /// <summary>
    /// The pairs sit on the bound and one byte past it, at a small and a larger size; 0 of 0 must
    /// give an empty array, not null.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1_000, 1_000, true)]
    [InlineData(1_001, 1_000, false)]
    [InlineData(200_000, 200_000, true)]
    [InlineData(200_001, 200_000, false)]
    public async Task A_stream_up_to_the_bound_is_read_whole_and_one_byte_more_is_refused(int length, long bound, bool read)
    {
        var bytes = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();

        // Each call gets a stream of its own, since reading moves the position.
        var synchronous = BoundedReads.TryReadToEnd(new MemoryStream(bytes), bound);
        var asynchronous = await BoundedReads.TryReadToEndAsync(new MemoryStream(bytes), bound, CancellationToken.None);

        Assert.Equal(read ? bytes : null, synchronous);
        Assert.Equal(read ? bytes : null, asynchronous);
    }

    /// <summary>
    /// The count must be kept while reading: code that looked for the end first would never return,
    /// and Length throws here.
    /// </summary>
    [Fact]
    public async Task An_endless_stream_stops_at_the_bound()
    {
        Assert.Null(BoundedReads.TryReadToEnd(new EndlessStream(), 1_000_000));
        Assert.Null(await BoundedReads.TryReadToEndAsync(new EndlessStream(), 1_000_000, CancellationToken.None));
    }

    // Zeros for ever, as a server that never ends its answer sends them.
    private sealed class EndlessStream : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        /// <summary>
        /// Does not return 0 for a non-empty request, which is how a Stream reports its end;
        /// ReadAsync is not overridden, so the base class routes it here too.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Clear(buffer, offset, count);
            return count;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
