namespace Vellmark.Update.Transfers;

public sealed partial class FileDownloader
{
    /// <summary>
    /// Fetches a small file (metadata) into memory, refusing more than <paramref name="maxLength"/>
    /// bytes. A broken-off transfer is tried again from the start.
    /// </summary>
    /// <exception cref="FileNotFoundException">The server has no such file (404 or 410).</exception>
    /// <exception cref="LengthLimitExceededException">The file is longer than its limit.</exception>
    /// <exception cref="InvalidDataException">The server answered with a web page.</exception>
    /// <exception cref="IOException">The server cannot be reached, answers with an error, or is too slow.</exception>
    public async Task<byte[]> FetchBytesAsync(Uri source, string name, long maxLength, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        return await _resume.ExecuteAsync(
            async token => await FetchOnceAsync(source, name, maxLength, token).ConfigureAwait(false),
            cancellationToken).ConfigureAwait(false);
    }

    private async Task<byte[]> FetchOnceAsync(Uri source, string name, long maxLength, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, source);
        using var watch = new SlowRetrievalWatch(_settings, cancellationToken);
        using var response = await SendAsync(request, name, watch).ConfigureAwait(false);
        ThrowForStatus(response, name);
        ThrowForWebPage(response, name);
        if (response.Content.Headers.ContentLength is long declared && declared > maxLength)
        {
            throw new LengthLimitExceededException($"The update server declares {declared} bytes for {name}, over its limit of {maxLength}: refused.");
        }

        var body = await response.Content.ReadAsStreamAsync(watch.Token).ConfigureAwait(false);
        await using (body.ConfigureAwait(false))
        {
            var output = new MemoryStream();
            var buffer = new byte[(int)Math.Min(BufferSize, maxLength + 1)];
            while (true)
            {
                int read;
                try
                {
                    read = await body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, maxLength - output.Length + 1)), watch.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException ex) when (watch.Tripped)
                {
                    throw SlowRetrieval(name, watch, ex);
                }
                catch (Exception ex) when (ex is IOException or HttpRequestException)
                {
                    throw new TransferInterruptedException($"The connection broke off during {name}: {ex.Message}", ex);
                }

                if (read == 0)
                {
                    return output.ToArray();
                }

                if (output.Length + read > maxLength)
                {
                    throw new LengthLimitExceededException($"The update server sent more than the limit of {maxLength} bytes for {name}: refused.");
                }

                output.Write(buffer, 0, read);
                watch.Received(read);
            }
        }
    }
}
