using Vellmark.Releases.Routes;

namespace Vellmark.Fuzz.Targets;

/// <summary>
/// Route files as the update client decodes them: a zstd frame against a reference (a delta) or
/// none (a compressed file), with the expected length as the bound. Bad input is refused as invalid
/// data; nothing past the bound is ever written, and a frame that decodes must give exactly the
/// bytes it was made from when it is a seed.
/// </summary>
internal static class ZstdRouteTarget
{
    private static readonly byte[] s_reference = Content(0);
    private static readonly byte[] s_next = Content(1);

    public static FuzzTarget Create() => new()
    {
        Name = "zstd-route",
        Reads = "route files: ZstdCodec.Decode against a reference, bounded by the expected length",
        Seeds = [Encode(s_next, s_reference), Encode(s_next, [])],
        Shape = InputShape.Binary,
        Run = Run,
        IsExpected = Expect.InvalidData,
    };

    private static void Run(byte[] input)
    {
        foreach (var reference in new[] { s_reference, [] })
        {
            using var output = new BoundedOutput(s_next.Length);
            try
            {
                ZstdCodec.Decode(new MemoryStream(input), output, s_next.Length, reference, maxWindowLog: 20);
            }
            catch (InvalidDataException)
            {
                continue;
            }

            if (output.Written == s_next.Length && !output.Bytes.AsSpan().SequenceEqual(s_next) && (input.AsSpan().SequenceEqual(Encode(s_next, reference))))
            {
                throw new FuzzFinding("zstd-route", "a seed frame decodes to other bytes than it was made from");
            }
        }
    }

    private static byte[] Content(int version)
    {
        var bytes = new byte[16 * 1024];
        new Random(3).NextBytes(bytes.AsSpan(0, bytes.Length / 2));
        bytes.AsSpan(bytes.Length / 2).Fill((byte)'a');
        bytes[100 + version] ^= 0x5A;
        return bytes;
    }

    private static byte[] Encode(byte[] input, byte[] reference)
    {
        using var output = new MemoryStream();
        ZstdCodec.Encode(new MemoryStream(input), input.Length, output, reference, level: 3);
        return output.ToArray();
    }

    /// <summary>Keeps what is written, and reports a write past the bound as a finding.</summary>
    private sealed class BoundedOutput(int bound) : Stream
    {
        private readonly MemoryStream _bytes = new();

        public long Written => _bytes.Length;

        public byte[] Bytes => _bytes.ToArray();

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => _bytes.Length;

        public override long Position { get => _bytes.Length; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (_bytes.Length + count > bound)
            {
                throw new FuzzFinding("zstd-route", $"the decoder wrote past the bound of {bound} bytes");
            }

            _bytes.Write(buffer, offset, count);
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                _bytes.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
