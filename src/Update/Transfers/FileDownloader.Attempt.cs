using System.Buffers;
using Polly.Timeout;
using Vellmark.Storage;

namespace Vellmark.Update.Transfers;

public sealed partial class FileDownloader
{
    // At most this long, a file is fetched without a validator for its part.
    private const long SmallFileBytes = 64 * 1024;

    // ENOSPC and EDQUOT on Linux, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private static readonly int[] s_diskFullCodes = [28, 122, unchecked((int)0x80070070), unchecked((int)0x80070027)];

    private async Task DownloadFileAsync(TransferItem item, ProgressTracker tracker, StagedFileFlush flush, CancellationToken cancellationToken)
    {
        var state = new FileState { Counted = PartFile.ArrivedLength(item) };
        try
        {
            await _resume.ExecuteAsync(
                async token => await AttemptAsync(item, state, tracker, flush, token).ConfigureAwait(false),
                cancellationToken).ConfigureAwait(false);
        }
        catch (TransferInterruptedException ex)
        {
            throw new IOException($"The transfer of {item.Name} broke off {_settings.MaxResumeAttempts + 1} times and was given up; what arrived is kept for the next try. Last: {ex.Message}", ex);
        }

        tracker.FileDone();
    }

    // One request for what is missing of the file; a broken-off body leaves its bytes in the part
    // and throws TransferInterruptedException, which the resume pipeline answers with a new try.
    private async Task AttemptAsync(TransferItem item, FileState state, ProgressTracker tracker, StagedFileFlush flush, CancellationToken cancellationToken)
    {
        var offset = PartFile.ArrivedLength(item);
        tracker.AddBytes(offset - state.Counted);
        state.Counted = offset;
        if (offset == item.Length && File.Exists(item.PartPath))
        {
            await FinishKeptPartAsync(item, state, tracker, flush, cancellationToken).ConfigureAwait(false);
            return;
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, item.Source);
        if (offset > 0)
        {
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(offset, null);
            request.Headers.IfRange = PartFile.ReadValidator(item);
        }

        using var watch = new SlowRetrievalWatch(_settings, cancellationToken);
        using var response = await SendAsync(request, item.Name, watch).ConfigureAwait(false);
        var start = ResponseStart(item, response, offset);
        if (start < offset)
        {
            // The server sends the whole file: it ignored the range, or its file changed since.
            PartFile.Discard(item);
            tracker.AddBytes(-state.Counted);
            state.Counted = 0;
        }

        // The validator of a fresh part is kept once the body does not come in its first read. A
        // small file never gets one: its body often comes in two reads, and three file operations
        // for each file of a release cost more than fetching the rest unconditionally after a cut
        // (the SHA-256 check decides, as for any part without a validator).
        var keepValidator = start == 0 && item.Length > SmallFileBytes ? () => PartFile.WriteValidator(item, response) : (Action?)null;
        if (start == 0)
        {
            PartFile.DiscardValidator(item);
        }

        state.Resumed = start > 0;
        using var hash = new FileDigest(item);
        if (start > 0)
        {
            await HashFileAsync(item, item.PartPath, hash, cancellationToken).ConfigureAwait(false);
        }

        bool complete;
        await using (var output = PartFile.OpenForWriting(item, start))
        {
            var body = await response.Content.ReadAsStreamAsync(watch.Token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                await CopyBodyAsync(item, body, output, hash, item.Length - start, watch, state, tracker, keepValidator, cancellationToken).ConfigureAwait(false);
            }

            complete = output.Length == item.Length;
            if (complete && flush.FlushesEachFile(item))
            {
                output.Flush(flushToDisk: true);
            }
        }

        if (!complete)
        {
            throw new TransferInterruptedException($"The transfer of {item.Name} ended early; it resumes from what has arrived.");
        }

        CheckDigestOrStartOver(item, state, tracker, hash.Check(item));
        Commit(item, flush);
    }

    private async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, string name, SlowRetrievalWatch watch)
    {
        try
        {
            // Returns once the headers are in, so ResponseStart can refuse an answer before its
            // body is fetched.
            return await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, watch.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException ex) when (watch.Tripped)
        {
            // The filter separates the watch's own stop from the caller's cancellation, which
            // passes through as OperationCanceledException.
            throw SlowRetrieval(name, watch, ex);
        }
        catch (TimeoutRejectedException ex)
        {
            throw new IOException($"The update server did not answer in time for {name} ({request.RequestUri}).", ex);
        }
        catch (HttpRequestException ex)
        {
            throw new IOException($"Cannot reach the update server for {name} ({request.RequestUri}): {ex.Message}", ex);
        }
    }

    private static async Task CopyBodyAsync(
        TransferItem item, Stream body, FileStream output, FileDigest hash, long limit,
        SlowRetrievalWatch watch, FileState state, ProgressTracker tracker, Action? keepValidator, CancellationToken cancellationToken)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            long received = 0;
            while (true)
            {
                // One byte past the declared rest: a server that has it sends more than declared.
                var ask = (int)Math.Min(buffer.Length, limit - received + 1);
                int read;
                try
                {
                    read = await body.ReadAsync(buffer.AsMemory(0, ask), watch.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException ex) when (watch.Tripped)
                {
                    throw SlowRetrieval(item.Name, watch, ex);
                }
                catch (Exception ex) when (ex is IOException or HttpRequestException)
                {
                    throw new TransferInterruptedException($"The connection broke off during {item.Name}: {ex.Message}", ex);
                }

                if (read == 0)
                {
                    return;
                }

                if (received + read > limit)
                {
                    throw new InvalidDataException($"The update server sent more bytes for {item.Name} than the signed metadata declares ({item.Length}): refused.");
                }

                try
                {
                    await output.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                }
                catch (IOException ex)
                {
                    throw StorageFailure(item, ex);
                }

                hash.Append(buffer, 0, read);
                received += read;
                if (keepValidator is not null && received < limit)
                {
                    try
                    {
                        keepValidator();
                    }
                    catch (IOException ex)
                    {
                        throw StorageFailure(item, ex);
                    }

                    keepValidator = null;
                }

                watch.Received(read);
                state.Counted += read;
                tracker.AddBytes(read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // A part that was already whole at the start of this try: check it, and start over when it fails.
    private static async Task FinishKeptPartAsync(TransferItem item, FileState state, ProgressTracker tracker, StagedFileFlush flush, CancellationToken cancellationToken)
    {
        using var hash = new FileDigest(item);
        await HashFileAsync(item, item.PartPath, hash, cancellationToken).ConfigureAwait(false);
        state.Resumed = true;
        CheckDigestOrStartOver(item, state, tracker, hash.Check(item));
        if (flush.FlushesEachFile(item))
        {
            using var stream = ContainedFiles.OpenWrite(item.ContainingRoot, item.PartPath);
            stream.Flush(flushToDisk: true);
        }

        Commit(item, flush);
    }

    // A file pieced together from several responses may mix two versions of it: it starts over
    // once. One that came whole in one response and fails is the server's fault.
    private static void CheckDigestOrStartOver(TransferItem item, FileState state, ProgressTracker tracker, (bool Sha256, bool Md5) matches)
    {
        if (matches is (true, true))
        {
            return;
        }

        if (matches.Sha256)
        {
            // The signed bytes themselves: fetching them again changes nothing.
            PartFile.Discard(item);
            tracker.AddBytes(-state.Counted);
            state.Counted = 0;
            throw new InvalidDataException($"{item.Name} matches its signed SHA-256 but not the MD5 {item.Md5} that it is listed with.");
        }

        PartFile.Discard(item);
        tracker.AddBytes(-state.Counted);
        state.Counted = 0;
        if (state.Resumed)
        {
            // The part is gone, so the next try fetches from byte 0. Starting over uses up one of
            // the resume attempts.
            state.Resumed = false;
            throw new TransferInterruptedException($"{item.Name} pieced together from a resumed transfer failed its SHA-256 check; it starts over.");
        }

        throw new InvalidDataException($"{item.Name} from the update server failed its SHA-256 check: its bytes are not the ones the signed metadata declares.");
    }

    // rename(2) replaces whatever entry has the destination's name, a link too, without following it.
    private static void Commit(TransferItem item, StagedFileFlush flush)
    {
        FileRenames.ReplaceWith(item.ContainingRoot, item.PartPath, item.Destination, item.Folders);
        PartFile.Forget(item);
        flush.Committed(item);
    }

    private async Task<bool> IsCompleteAsync(TransferItem item, CancellationToken cancellationToken)
    {
        long length;
        try
        {
            using var file = ContainedFiles.TryOpenRead(item.ContainingRoot, item.Destination, item.Folders);
            if (file is null)
            {
                return false;
            }

            length = file.Length;
        }
        catch (UnsafeFileException)
        {
            // A link or a special file in the destination's place goes itself; what it points at stays.
            ContainedFiles.DeleteFile(item.ContainingRoot, item.Destination, item.Folders);
            return false;
        }

        if (length == item.Length)
        {
            using var hash = new FileDigest(item);
            await HashFileAsync(item, item.Destination, hash, cancellationToken).ConfigureAwait(false);
            if (hash.Check(item) is (true, true))
            {
                return true;
            }
        }

        ContainedFiles.DeleteFile(item.ContainingRoot, item.Destination, item.Folders);
        return false;
    }

    private static async Task HashFileAsync(TransferItem item, string path, FileDigest hash, CancellationToken cancellationToken)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            var input = ContainedFiles.OpenRead(item.ContainingRoot, path, item.Folders);
            await using (input.ConfigureAwait(false))
            {
                int read;
                while ((read = await input.ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
                {
                    hash.Append(buffer, 0, read);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// A plain IOException, which the resume pipeline does not handle: a transfer that is too slow
    /// is not tried again.
    /// </summary>
    private static IOException SlowRetrieval(string name, SlowRetrievalWatch watch, Exception inner) => new(
        $"The transfer of {name} was given up: it stayed below {watch.MinimumBytesPerSecond} bytes per second for {watch.Period.TotalSeconds:0.#} s.", inner);

    /// <summary>
    /// Picks the message by error code; either way the result is an IOException that ends the
    /// tries.
    /// </summary>
    private static IOException StorageFailure(TransferItem item, IOException ex) =>
        s_diskFullCodes.Contains(ex.HResult)
            ? new IOException($"The disk is full: {item.Name} cannot be written to {Path.GetDirectoryName(item.Destination)}.", ex)
            : new IOException($"{item.Name} cannot be written to {item.PartPath}: {ex.Message}", ex);

    /// <summary>What one file's tries share.</summary>
    private sealed class FileState
    {
        /// <summary>The bytes of this file that the progress counts.</summary>
        public long Counted;

        /// <summary>Whether the bytes in the part came from more than one response.</summary>
        public bool Resumed;
    }
}
