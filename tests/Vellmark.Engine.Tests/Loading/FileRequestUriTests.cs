/*
 * Checks how a file request handles URIs it cannot read, and a request that is never sent. A bad
 * URI must surface through the request itself: Get and Send return normally, and the reason stands
 * in Error once Completion ends. Each case pairs a URI with a fragment its error must contain.
 */
using Vellmark.Engine.Loading.Files;

namespace Vellmark.Engine.Tests.Loading;

public sealed class FileRequestUriTests
{
    [Theory]
    [InlineData("http://example.invalid/manifest.json", "Unsupported URI scheme 'http'")]
    [InlineData("jar:http://example.invalid/app.zip!/assets/x", "Unsupported URI scheme 'http'")]
    [InlineData("relative/manifest.json", "Invalid URI")]
    [InlineData("/data/manifest.json", "Not a URI (a file path needs the file:// form)")]
    [InlineData("", "Invalid URI")]
    [InlineData("jar:file:///data/app.zip", "no '!/' entry separator")]
    [InlineData("jar:file:///data/app.zip!/", "names no entry")]
    [InlineData("jar:file:///data/app.zip!/assets/", "names no entry")]
    [InlineData("file://fileserver/share/manifest.json", "with a host is not supported")]
    [InlineData("file:///data/manifest.json?v=2", "query or fragment")]
    [InlineData("file:///data/manifest.json#top", "query or fragment")]
    public async Task AUriTheLoaderCannotReadIsAFailedRequest(string uri, string expected)
    {
        using var request = FileRequest.Get(uri);
        request.Send();
        // The time limit makes a request that never completes fail with a TimeoutException instead
        // of hanging the run.
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Contains(expected, request.Error);
        // The message ends with the URI exactly as passed in, not a normalised form.
        Assert.EndsWith(uri, request.Error);
    }

    [Fact]
    public void ARequestThatIsNeverSentStaysPendingAndDisposesQuietly()
    {
        var request = FileRequest.Get("file:///nothing");
        Assert.False(request.IsDone);
        request.Dispose();
        Assert.False(request.IsDone);
    }
}
