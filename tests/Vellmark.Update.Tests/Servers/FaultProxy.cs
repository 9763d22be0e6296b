/*
 * Accepts loopback connections, reads one GET-style request from each, logs it, asks a
 * test-supplied callback for a fault, and answers either by itself or with the upstream's
 * response, altered as the fault says. The accept loop starts in the constructor and hands each
 * socket to a task of its own, so requests can overlap and the log is kept under a lock. A
 * response is buffered whole before any fault is applied, then written by hand on the raw stream,
 * because a normal HTTP server would not send a false length or a cut body. Disposal cancels the
 * token shared by the loop, the upstream calls and the stalls.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vellmark.Update.Tests.Servers;

/// <summary>
/// An HTTP proxy on the loopback address that passes requests on to a real server and can spoil
/// any response on its way back: cut it, stall it, lie about its length, add bytes, replace it
/// with a login page or an error, flip a byte. One request per connection; every request is logged.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    /// <summary>
    /// Bounds a stalled response, so a client without a timeout of its own cannot hold the
    /// connection forever.
    /// </summary>
    private static readonly TimeSpan s_longestStall = TimeSpan.FromSeconds(30);

    private readonly Uri _upstream;
    private readonly TcpListener _listener;
    private readonly HttpClient _client;
    private readonly CancellationTokenSource _stopping = new();
    /// <summary>
    /// Kept so that DisposeAsync can wait for the loop to end before it disposes what the loop
    /// uses.
    /// </summary>
    private readonly Task _accepting;
    private readonly List<ProxyRequest> _requests = [];
    private readonly Lock _lock = new();

    public FaultProxy(Uri upstream)
    {
        _upstream = upstream;
        // Decompression would change the bytes and length the faults count on, and a followed
        // redirect would hide the upstream's own answer from the client.
        _client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, AllowAutoRedirect = false });
        _listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which is known only after Start, so BaseAddress
        // has to be set after this call.
        _listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _accepting = AcceptAsync();
    }

    /// <summary>The proxy's root URL.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Chooses the fault for a request; null passes the response on unchanged.</summary>
    public Func<ProxyRequest, Fault?> Faults { get; set; } = _ => null;

    /// <summary>The requests seen so far, in order.</summary>
    public IReadOnlyList<ProxyRequest> Requests
    {
        get
        {
            lock (_lock)
            {
                // A copy, so a test can enumerate it while requests arrive. The records themselves
                // are shared, and AnsweredStatus stays 0 until the answer is chosen.
                return [.. _requests];
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first makes the pending accept throw, which ends the loop awaited below.
        await _stopping.CancelAsync();
        _listener.Stop();
        try
        {
            await _accepting;
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }

        _client.Dispose();
        _stopping.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            var socket = await _listener.AcceptSocketAsync(_stopping.Token);
            // Not awaited, so a stalled or paused response does not keep the next connection
            // waiting.
            _ = Task.Run(() => ServeAsync(socket));
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        using (socket)
        await using (var stream = new NetworkStream(socket, ownsSocket: false))
        {
            try
            {
                var head = await ReadHeadAsync(stream);
                if (head is null)
                {
                    return;
                }

                ProxyRequest request;
                lock (_lock)
                {
                    // The count is read and the request added under one lock, so Index equals the
                    // request's position in the log even when connections overlap.
                    request = new ProxyRequest(_requests.Count, head.Value.Path, head.Value.Headers.GetValueOrDefault("range"), head.Value.Headers.GetValueOrDefault("if-range"));
                    _requests.Add(request);
                }

                await AnswerAsync(stream, request, Faults(request));
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or HttpRequestException)
            {
                // The client went away, or the proxy is stopping.
            }
        }
    }

    private async Task AnswerAsync(NetworkStream stream, ProxyRequest request, Fault? fault)
    {
        // These two faults answer without contacting the upstream, so they work for any path.
        switch (fault)
        {
            case Fault.Status status:
                request.AnsweredStatus = status.Code;
                await WriteAsync(stream, status.Code, [("Content-Length", "0")], ReadOnlyMemory<byte>.Empty);
                return;
            case Fault.LoginPage:
                request.AnsweredStatus = 200;
                var page = Encoding.UTF8.GetBytes("<!DOCTYPE html><html><head><title>Sign in</title></head><body><form>Wi-Fi sign-in: <input name=user></form></body></html>");
                await WriteAsync(stream, 200, [("Content-Type", "text/html; charset=utf-8"), ("Content-Length", Number(page.Length))], page);
                return;
        }

        // Without its leading slash the path resolves below the upstream's own path instead of
        // replacing it. The upstream is sent a GET whatever method the client used.
        using var upstreamRequest = new HttpRequestMessage(HttpMethod.Get, new Uri(_upstream, request.Path.TrimStart('/')));
        // If-Range means something only beside Range, so both are left out together; the upstream
        // then answers with the whole file.
        if (request.Range is not null && fault is not Fault.IgnoreRange)
        {
            upstreamRequest.Headers.TryAddWithoutValidation("Range", request.Range);
            if (request.IfRange is not null)
            {
                upstreamRequest.Headers.TryAddWithoutValidation("If-Range", request.IfRange);
            }
        }

        using var response = await _client.SendAsync(upstreamRequest, _stopping.Token);
        // Fault offsets count within this body, not the file: for a 206 that starts at file byte
        // 1000, FlipByte(0) flips file byte 1000.
        var body = await response.Content.ReadAsByteArrayAsync(_stopping.Token);
        var headers = new List<(string, string)>();
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            // Length and connection headers are dropped because the proxy writes its own; passing
            // them on could give two conflicting lengths.
            if (name is not ("Content-Length" or "Connection" or "Keep-Alive" or "Transfer-Encoding" or "Date" or "Server"))
            {
                headers.Add((name, string.Join(", ", values)));
            }
        }

        var declared = (long)body.Length;
        switch (fault)
        {
            case Fault.WrongContentLength wrong:
                // With a 100-byte body, a Delta of -10 declares 90 and one of 10 declares 110,
                // while 100 bytes are sent either way.
                declared += wrong.Delta;
                break;
            case Fault.ExtraBytes extra:
                body = [.. body, .. Enumerable.Repeat((byte)0x5A, extra.Count)];
                declared = body.Length;
                break;
            // An offset at or past the end matches no case, so the body goes out unchanged.
            case Fault.FlipByte flip when flip.Offset < body.Length:
                body[flip.Offset] ^= 0xFF;
                break;
        }

        request.AnsweredStatus = (int)response.StatusCode;
        if (fault is Fault.ChunkedExtraBytes chunked)
        {
            headers.Add(("Transfer-Encoding", "chunked"));
            await WriteAsync(stream, (int)response.StatusCode, headers, Chunked([.. body, .. Enumerable.Repeat((byte)0x5A, chunked.Count)]));
            return;
        }

        // Cut, stalled and paused responses still declare the full length, which is how the client
        // can tell that bytes are missing: DropAfter(100) on 1000 bytes declares 1000.
        headers.Add(("Content-Length", Number(declared)));
        switch (fault)
        {
            case Fault.DropAfter drop:
                // The minimum keeps the slice in range, so a count beyond the body sends all of
                // it.
                await WriteAsync(stream, (int)response.StatusCode, headers, body.AsMemory(0, (int)Math.Min(drop.Bytes, body.Length)));
                // A clean close after the bytes, so the client gets every byte sent and then the end.
                stream.Socket.Shutdown(SocketShutdown.Both);
                return;
            case Fault.StallAfter stall:
                await WriteAsync(stream, (int)response.StatusCode, headers, body.AsMemory(0, (int)Math.Min(stall.Bytes, body.Length)));
                await WaitForCloseAsync(stream);
                return;
            case Fault.PauseAfter pause:
                var first = (int)Math.Min(pause.Bytes, body.Length);
                await WriteAsync(stream, (int)response.StatusCode, headers, body.AsMemory(0, first));
                // The first part is already written here, and the declared length covers both
                // parts, so the client keeps waiting for the rest while the callback runs.
                await pause.WhilePaused();
                await stream.WriteAsync(body.AsMemory(first));
                return;
            default:
                await WriteAsync(stream, (int)response.StatusCode, headers, body);
                return;
        }
    }

    // Holds the connection open, silent, until the client closes it, the proxy stops or the longest stall passes.
    private async Task WaitForCloseAsync(NetworkStream stream)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        limit.CancelAfter(s_longestStall);
        var sink = new byte[1024];
        // A read returns 0 when the client closes. Cancellation or the time limit throws instead,
        // which ServeAsync catches before the socket is disposed.
        while (await stream.ReadAsync(sink, limit.Token) > 0)
        {
        }
    }

    /// <summary>
    /// Callers supply the header that frames the body, Content-Length or Transfer-Encoding; nothing
    /// here checks it against the bytes, so a false length goes out as given.
    /// </summary>
    private static async Task WriteAsync(NetworkStream stream, int status, IEnumerable<(string Name, string Value)> headers, ReadOnlyMemory<byte> body)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {ReasonOf(status)}\r\n");
        foreach (var (name, value) in headers)
        {
            text.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
        }

        text.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(text.ToString()));
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    // The body as HTTP/1.1 chunks of 4 KiB, then the last chunk.
    private static byte[] Chunked(byte[] body)
    {
        var encoded = new MemoryStream();
        foreach (var chunk in body.Chunk(4096))
        {
            // Sizes are in hexadecimal: 5000 bytes become a chunk headed 1000 (4096 bytes) and one
            // headed 388 (904 bytes). An empty body yields the last chunk alone.
            encoded.Write(Encoding.ASCII.GetBytes(chunk.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n"));
            encoded.Write(chunk);
            encoded.Write("\r\n"u8);
        }

        encoded.Write("0\r\n\r\n"u8);
        return encoded.ToArray();
    }

    private static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        304 => "Not Modified",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns null when the client closes before the blank line that ends the head. Reading stops
    /// at that line or at 64 KiB, and a request body is not read.
    /// </summary>
    private static async Task<(string Path, Dictionary<string, string> Headers)?> ReadHeadAsync(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }

            bytes.Add(one[0]);
            if (bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n')
            {
                break;
            }
        }

        var lines = Encoding.ASCII.GetString([.. bytes]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // The request line "GET /a.json HTTP/1.1" gives "/a.json".
        var path = lines[0].Split(' ')[1];
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                // Only the first colon splits, so a value may contain more. A repeated header
                // keeps its last value.
                headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
            }
        }

        return (path, headers);
    }
}
