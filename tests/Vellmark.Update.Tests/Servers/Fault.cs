namespace Vellmark.Update.Tests.Servers;

/// <summary>What the fault proxy does to one response instead of passing it on as it came.</summary>
public abstract record Fault
{
    /// <summary>Sends the headers and the first <paramref name="Bytes"/> bytes of the body, then closes the connection.</summary>
    public sealed record DropAfter(long Bytes) : Fault;

    /// <summary>Sends the headers and the first <paramref name="Bytes"/> bytes, then nothing more until the client gives up.</summary>
    public sealed record StallAfter(long Bytes) : Fault;

    /// <summary>
    /// Sends the headers and the first <paramref name="Bytes"/> bytes, waits for
    /// <paramref name="WhilePaused"/> to finish, then sends the rest: a moment mid-transfer at which
    /// a test changes the client's world.
    /// </summary>
    public sealed record PauseAfter(long Bytes, Func<Task> WhilePaused) : Fault;

    /// <summary>Declares a Content-Length <paramref name="Delta"/> off the body's real length and sends the real body.</summary>
    public sealed record WrongContentLength(long Delta) : Fault;

    /// <summary>Sends <paramref name="Count"/> bytes more than the real body, and declares them.</summary>
    public sealed record ExtraBytes(int Count) : Fault;

    /// <summary>Sends <paramref name="Count"/> bytes more than the real body with chunked transfer encoding: no Content-Length to refuse it by.</summary>
    public sealed record ChunkedExtraBytes(int Count) : Fault;

    /// <summary>Answers 200 with a sign-in web page, as a captive portal does.</summary>
    public sealed record LoginPage : Fault;

    /// <summary>Answers with the status code and no body.</summary>
    public sealed record Status(int Code) : Fault;

    /// <summary>Flips the bits of the body byte at <paramref name="Offset"/>.</summary>
    public sealed record FlipByte(long Offset) : Fault;

    /// <summary>Answers a range request with the whole file and status 200.</summary>
    public sealed record IgnoreRange : Fault;
}
