/*
 * Checks the fetcher's length limit against a body whose size is not declared, so it can only be
 * found by counting what arrives. A bare TcpListener answers one request with chunked encoding
 * while the fetcher reads from it, and the test then waits for the serving task to end.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vellmark.Releases.Client;
using Vellmark.Releases.Fetching;

namespace Vellmark.Releases.Tests;

/// <summary>The HTTP fetcher holds a body to its limit when the server declares no length (chunked transfer encoding).</summary>
public sealed class HttpFetcherLimitTests
{
    /// <summary>
    /// The limit is inclusive: 1,000 bytes pass a limit of 1,000 and 1,001 do not. The last case
    /// spans 49 chunks, so the client can refuse while the server is still writing.
    /// </summary>
    [Theory]
    [InlineData(1_001, 1_000, true)]
    [InlineData(1_000, 1_000, false)]
    [InlineData(200_000, 1_000, true)]
    public async Task A_chunked_body_longer_than_the_limit_is_refused_as_too_long(int sent, int limit, bool refused)
    {
        // Port 0 lets the system choose a free port, which LocalEndpoint reports only after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serving = ServeChunkedAsync(listener, new byte[sent]);
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var fetcher = new HttpRepositoryFetcher(client, new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/Android/"));

        var fetch = fetcher.FetchAsync("metadata/timestamp.json", limit, CancellationToken.None);

        if (refused)
        {
            var error = await Assert.ThrowsAsync<DownloadException>(() => fetch);
            Assert.Equal(ReleaseFailure.TooLong, error.Failure);
        }
        else
        {
            Assert.Equal(sent, (await fetch)!.Length);
        }

        listener.Stop();
        // Awaiting the task brings out any failure on the serving side, and the time limit keeps a
        // stuck one from hanging the run.
        await serving.WaitAsync(TimeSpan.FromSeconds(10));
    }

    // One response, its body in 4 KiB chunks and no Content-Length.
    private static async Task ServeChunkedAsync(TcpListener listener, byte[] body)
    {
        using var connection = await listener.AcceptTcpClientAsync();
        var stream = connection.GetStream();
        var head = new byte[4096];
        var read = 0;
        while (!Encoding.ASCII.GetString(head, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            read += await stream.ReadAsync(head.AsMemory(read));
        }

        try
        {
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"u8.ToArray());
            foreach (var chunk in body.Chunk(4096))
            {
                // A chunk is its size in hex, a line break, the data and another line break. A
                // body of 1,001 bytes is one chunk headed 3e9, and the zero-sized chunk below ends
                // it.
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"{chunk.Length:x}\r\n"));
                await stream.WriteAsync(chunk);
                await stream.WriteAsync("\r\n"u8.ToArray());
            }

            await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
        }
        catch (IOException)
        {
            // The client stopped reading at its limit and closed the connection.
        }
    }
}
