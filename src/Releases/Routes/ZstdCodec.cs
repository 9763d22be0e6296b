using System.Buffers;
using System.Numerics;
using ZstdSharp.Unsafe;

namespace Vellmark.Releases.Routes;

/// <summary>
/// zstd frames for route targets, streamed both ways. A delta is made "patch-from": the old file
/// is the reference prefix of the frame, long-distance matching finds what it shares with the new
/// one, and the window spans both. Decoding holds the reference and the window, nothing more:
/// the frame's window is refused above the caller's limit before any memory is taken for it.
/// </summary>
public static unsafe class ZstdCodec
{
    /// <summary>The compression level of route targets: slow to make once, quick to decode.</summary>
    public const int Level = 19;

    /// <summary>The largest window a route frame uses (1 GiB): a delta of two files of up to 256 MiB each fits.</summary>
    public const int MaxWindowLog = 30;

    private const int MinWindowLog = 10;
    private const int BufferSize = 128 * 1024;

    /// <summary>The window a frame needs to reach every byte of a reference of <paramref name="referenceLength"/> and an input of <paramref name="inputLength"/>.</summary>
    public static int WindowLogFor(long referenceLength, long inputLength)
    {
        var span = (ulong)Math.Max(1, referenceLength + inputLength);
        var log = 64 - BitOperations.LeadingZeroCount(span - 1);
        return Math.Clamp(log, MinWindowLog, MaxWindowLog);
    }

    /// <summary>Compresses <paramref name="input"/> (exactly <paramref name="length"/> bytes) into <paramref name="output"/>, against <paramref name="reference"/> when it is not empty.</summary>
    /// <exception cref="InvalidDataException">zstd refused the input or a parameter.</exception>
    public static void Encode(Stream input, long length, Stream output, ReadOnlyMemory<byte> reference = default, int level = Level)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        var context = Methods.ZSTD_createCCtx();
        var inBuffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        var outBuffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_checksumFlag, 1));
            Check(Methods.ZSTD_CCtx_setPledgedSrcSize(context, (ulong)length));
            if (!reference.IsEmpty)
            {
                Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
                Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_windowLog, WindowLogFor(reference.Length, length)));
            }

            using var pin = reference.Pin();
            if (!reference.IsEmpty)
            {
                Check(Methods.ZSTD_CCtx_refPrefix(context, pin.Pointer, (nuint)reference.Length));
            }

            fixed (byte* src = inBuffer)
            fixed (byte* dst = outBuffer)
            {
                long read = 0;
                while (true)
                {
                    var count = input.Read(inBuffer, 0, BufferSize);
                    read += count;
                    var last = count == 0;
                    var inb = new ZSTD_inBuffer_s { src = src, size = (nuint)count, pos = 0 };
                    nuint remaining;
                    do
                    {
                        var outb = new ZSTD_outBuffer_s { dst = dst, size = (nuint)BufferSize, pos = 0 };
                        remaining = Check(Methods.ZSTD_compressStream2(context, &outb, &inb, last ? ZSTD_EndDirective.ZSTD_e_end : ZSTD_EndDirective.ZSTD_e_continue));
                        output.Write(outBuffer, 0, (int)outb.pos);
                    }
                    while (last ? remaining != 0 : inb.pos < inb.size);

                    if (last)
                    {
                        break;
                    }
                }

                if (read != length)
                {
                    throw new InvalidDataException($"The input has {read} bytes, not the {length} announced.");
                }
            }
        }
        finally
        {
            Methods.ZSTD_freeCCtx(context);
            ArrayPool<byte>.Shared.Return(inBuffer);
            ArrayPool<byte>.Shared.Return(outBuffer);
        }
    }

    /// <summary>
    /// Decodes one frame from <paramref name="input"/> into <paramref name="output"/>, against
    /// <paramref name="reference"/> when it is not empty, writing at most <paramref name="maxLength"/> bytes.
    /// </summary>
    /// <exception cref="InvalidDataException">The frame is damaged, needs a larger window than <paramref name="maxWindowLog"/>, is followed by other bytes, or gives more than <paramref name="maxLength"/> bytes.</exception>
    public static void Decode(Stream input, Stream output, long maxLength, ReadOnlyMemory<byte> reference = default, int maxWindowLog = MaxWindowLog, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        var context = Methods.ZSTD_createDCtx();
        var inBuffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        var outBuffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            Check(Methods.ZSTD_DCtx_setParameter(context, ZSTD_dParameter.ZSTD_d_windowLogMax, Math.Clamp(maxWindowLog, MinWindowLog, MaxWindowLog)));
            using var pin = reference.Pin();
            if (!reference.IsEmpty)
            {
                Check(Methods.ZSTD_DCtx_refPrefix(context, pin.Pointer, (nuint)reference.Length));
            }

            long written = 0;
            var frameDone = false;
            fixed (byte* src = inBuffer)
            fixed (byte* dst = outBuffer)
            {
                int count;
                while ((count = input.Read(inBuffer, 0, BufferSize)) > 0)
                {
                    cancellationToken.ThrowIfCancellationRequested();
                    if (frameDone)
                    {
                        throw new InvalidDataException("Bytes follow the end of the zstd frame.");
                    }

                    var inb = new ZSTD_inBuffer_s { src = src, size = (nuint)count, pos = 0 };
                    while (inb.pos < inb.size || !frameDone)
                    {
                        var outb = new ZSTD_outBuffer_s { dst = dst, size = (nuint)BufferSize, pos = 0 };
                        var hint = Check(Methods.ZSTD_decompressStream(context, &outb, &inb));
                        written += (long)outb.pos;
                        if (written > maxLength)
                        {
                            throw new InvalidDataException($"The zstd frame gives more than the {maxLength} bytes expected.");
                        }

                        output.Write(outBuffer, 0, (int)outb.pos);
                        frameDone = hint == 0;
                        if (frameDone && inb.pos < inb.size)
                        {
                            throw new InvalidDataException("Bytes follow the end of the zstd frame.");
                        }

                        if (outb.pos == 0 && inb.pos == inb.size)
                        {
                            break;
                        }
                    }
                }
            }

            if (!frameDone)
            {
                throw new InvalidDataException("The zstd frame ends early.");
            }
        }
        finally
        {
            Methods.ZSTD_freeDCtx(context);
            ArrayPool<byte>.Shared.Return(inBuffer);
            ArrayPool<byte>.Shared.Return(outBuffer);
        }
    }

    private static nuint Check(nuint code) =>
        Methods.ZSTD_isError(code) ? throw new InvalidDataException("zstd: " + Methods.ZSTD_getErrorName(code)) : code;
}
