/*
 * Answers HTTP requests from a folder through a small hand-written server, so that tests can send
 * responses a real server would not. The constructor starts an accept loop, and each connection
 * gets its own AnswerAsync task, which reads the request, asks Faults about the path and writes
 * the matching response. The _stop token runs through the loop and the reads and writes. Disposal
 * cancels it and waits for the loop, which in turn waits for the answers still open. Faults is
 * consulted on each request, so a test can change it between two refreshes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vellmark.Releases.Tests;

/// <summary>How the server misbehaves for a path.</summary>
internal enum ServerFault
{
    /// <summary>Answers 500.</summary>
    ErrorStatus,

    /// <summary>Declares a body of a gigabyte, sends none.</summary>
    DeclaredTooLong,

    /// <summary>Sends a chunked body with no end and no length.</summary>
    Endless,

    /// <summary>Never answers.</summary>
    Stall,

    /// <summary>Declares the file's length, sends half of it, closes the connection.</summary>
    CutHalfway,
}

/// <summary>
/// Serves a repository folder over HTTP on a free loopback port, one request per connection, and
/// misbehaves for the paths <see cref="Faults"/> names. Stopped, with every answer it was giving,
/// when disposed.
/// </summary>
internal sealed class LoopbackRepositoryServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly string _folder;
    private readonly Task _serving;

    public LoopbackRepositoryServer(string folder)
    {
        _folder = folder;
        // The listener must be started before its port is read, since port 0 is replaced by a real
        // one on binding. The accept loop starts last, when the fields it uses are set.
        _listener.Start();
        BaseUri = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _serving = ServeAsync();
    }

    public Uri BaseUri { get; }

    /// <summary>The fault for a repository path (<c>metadata/timestamp.json</c>), or null to serve it as it is.</summary>
    public Func<string, ServerFault?> Faults { get; set; } = _ => null;

    public async ValueTask DisposeAsync()
    {
        // Cancelling first ends the pending accept and any stalled or endless answer, so the wait
        // below can finish; past ten seconds it throws. The token source is disposed last because
        // answers use its token until then.
        await _stop.CancelAsync();
        _listener.Stop();
        await _serving.WaitAsync(TimeSpan.FromSeconds(10));
        _stop.Dispose();
    }

    private async Task ServeAsync()
    {
        var answers = new List<Task>();
        try
        {
            while (true)
            {
                // The answer is collected, not awaited, so a stalled connection does not keep
                // others from being accepted.
                answers.Add(AnswerAsync(await _listener.AcceptTcpClientAsync(_stop.Token)));
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopped.
        }

        // Keeps any answer from outliving the server, and passes on exceptions that AnswerAsync
        // does not catch.
        await Task.WhenAll(answers);
    }

    private async Task AnswerAsync(TcpClient connection)
    {
        using (connection)
        {
            try
            {
                var stream = connection.GetStream();
                // From "GET /metadata/timestamp.json HTTP/1.1" this takes the second part and
                // drops the leading slash, giving "metadata/timestamp.json", the form that Faults
                // receives.
                var path = Uri.UnescapeDataString((await ReadRequestLineAsync(stream)).Split(' ')[1].TrimStart('/'));
                var file = Path.Combine(_folder, path);
                var fault = Faults(path);
                if (fault == ServerFault.Stall)
                {
                    // Only stopping the server ends this delay. The cancellation is caught below
                    // and the connection closes without an answer.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                }

                // A missing file gives 404 even where one of the body faults is set for its path,
                // as those are only reached with a file to serve.
                if (fault == ServerFault.ErrorStatus || !File.Exists(file))
                {
                    var status = fault == ServerFault.ErrorStatus ? "500 Internal Server Error" : "404 Not Found";
                    await WriteAsync(stream, $"HTTP/1.1 {status}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    return;
                }

                var body = await File.ReadAllBytesAsync(file, _stop.Token);
                switch (fault)
                {
                    case ServerFault.DeclaredTooLong:
                        // Leaving the switch closes the connection with no body sent, so the
                        // client has to refuse on the declared length alone.
                        await WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1073741824\r\nConnection: close\r\n\r\n");
                        break;
                    case ServerFault.Endless:
                        await WriteAsync(stream, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
                        var chunk = new byte[4096];
                        // The closing zero-sized chunk is never sent. The loop ends when the
                        // server stops or when a write fails because the client has gone.
                        while (!_stop.IsCancellationRequested)
                        {
                            await WriteAsync(stream, $"{chunk.Length:x}\r\n");
                            await stream.WriteAsync(chunk, _stop.Token);
                            await WriteAsync(stream, "\r\n");
                        }

                        break;
                    case ServerFault.CutHalfway:
                        await WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                        // The division rounds down: a file of 101 bytes is declared as 101 and
                        // sent as 50. Closing the connection then leaves the body short of its
                        // declared length.
                        await stream.WriteAsync(body.AsMemory(0, body.Length / 2), _stop.Token);
                        break;
                    default:
                        await WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                        await stream.WriteAsync(body, _stop.Token);
                        break;
                }
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException)
            {
                // The client gave up (its limit, its timeout) or the server stopped.
            }
        }
    }

    /// <summary>
    /// Reads up to the blank line that ends the request head, though only the first line is
    /// returned. The head may arrive in several reads, so the text gathered so far is searched
    /// again after each one.
    /// </summary>
    private async Task<string> ReadRequestLineAsync(NetworkStream stream)
    {
        var head = new byte[8192];
        var read = 0;
        while (!Encoding.ASCII.GetString(head, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var more = await stream.ReadAsync(head.AsMemory(read), _stop.Token);
            // A read of 0 means the client has closed its side; without this check the loop would
            // spin for ever. AnswerAsync catches the exception and just closes the connection.
            if (more == 0)
            {
                throw new IOException("The client closed the connection before its request ended.");
            }

            read += more;
        }

        return Encoding.ASCII.GetString(head, 0, read).Split("\r\n")[0];
    }

    private Task WriteAsync(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token).AsTask();
}
