using Vellmark.Engine.Loading.Bundles;
using Vellmark.Engine.Loading.Files;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests.Loading;

/// <summary>What every loader URI form must do; run over <c>file://</c> and <c>jar:file://</c>.</summary>
[Collection(EngineCollection.Name)]
public abstract class FileRequestContract : IDisposable
{
    private static readonly TimeSpan s_deadline = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Store must write beneath this folder, because AssertNoHandleIsOpen examines only the files
    /// found there.
    /// </summary>
    private protected TempFolder Folder { get; } = new();

    /// <summary>Stores <paramref name="bytes"/> under the relative name (which may hold "/") and returns the URI that reads it.</summary>
    protected abstract string Store(string name, byte[] bytes);

    /// <summary>A URI of this form whose file or entry does not exist.</summary>
    protected abstract string MissingUri();

    /// <summary>The error a missing file or entry gives, given <see cref="MissingUri"/>.</summary>
    protected abstract string ExpectedMissingError { get; }

    public void Dispose() => Folder.Dispose();

    /// <summary>
    /// The second name needs folders and URI escaping for its spaces and percent sign. The empty
    /// file must succeed with an empty array, not with null.
    /// </summary>
    [Theory]
    [InlineData("plain.bin", 1000)]
    [InlineData("deep/er/path/with space and 100%.bin", 70_000)]
    [InlineData("empty.bin", 0)]
    public async Task ReadsTheSameBytesThatWereStored(string name, int length)
    {
        var bytes = new byte[length];
        // Seeding with the length gives the same bytes on every run, so a failure can be repeated.
        new Random(length).NextBytes(bytes);
        var uri = Store(name, bytes);

        using var request = FileRequest.Get(uri);
        // Creating a request starts nothing; Send does, and it returns the request itself so that
        // a routine can yield it.
        Assert.False(request.IsDone);
        Assert.Same(request, request.Send());
        await request.Completion.WaitAsync(s_deadline);

        Assert.True(request.IsDone);
        Assert.True(request.Succeeded, request.Error);
        Assert.Null(request.Error);
        Assert.Equal(uri, request.Url);
        Assert.Equal(bytes, request.Bytes);
    }

    [Fact]
    public async Task AMissingFileFailsWithItsName()
    {
        using var request = FileRequest.Get(MissingUri());
        request.Send();
        await request.Completion.WaitAsync(s_deadline);

        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Equal(ExpectedMissingError, request.Error);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public async Task DisposeDropsTheBytesAndASecondDisposeDoesNothing()
    {
        var request = FileRequest.Get(Store("some.bin", [1, 2, 3]));
        request.Send();
        await request.Completion.WaitAsync(s_deadline);
        // Confirms the bytes were there first, so the null after Dispose means they were dropped.
        Assert.NotNull(request.Bytes);

        request.Dispose();
        request.Dispose();

        Assert.Null(request.Bytes);
        Assert.Throws<ObjectDisposedException>(() => request.Send());
    }

    [Fact]
    public async Task DisposingMidReadEndsTheReadAndKeepsNothing()
    {
        var path = "large.bin";
        var uri = Store(path, new byte[64 * 1024 * 1024]);

        var request = FileRequest.Get(uri);
        request.Send();
        var runningWhenDisposed = !request.IsDone;
        request.Dispose();
        await request.Completion.WaitAsync(s_deadline);

        Assert.True(runningWhenDisposed, "the read of 64 MB finished before it could be disposed");
        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Equal("Request was disposed before it finished: " + uri, request.Error);
        Assert.Null(request.Bytes);
        AssertNoHandleIsOpen();
    }

    [Fact]
    public async Task ABundleRequestLoadsAndRegistersTheBundle()
    {
        var scene = TestBundle.UniqueSceneName();
        using var request = FileRequest.GetBundle(Store("Main.bundle", TestBundle.Bytes(scene)));
        request.Send();
        await request.Completion.WaitAsync(s_deadline);

        Assert.True(request.Succeeded, request.Error);
        Assert.NotNull(request.Bundle);
        Assert.True(request.Bundle.HasScene(scene));
        Assert.Contains(request.Bundle, ContentBundle.Loaded);
        // A bundle request delivers its result through Bundle alone and does not expose the raw
        // bytes.
        Assert.Null(request.Bytes);
    }

    [Fact]
    public async Task ABrokenBundleFailsTheRequestWithTheBundlesMessage()
    {
        // A readable zip without an index, so the failure comes from the bundle reader and its
        // message must reach request.Error.
        var broken = new TestArchive().Add("scenes/scene.json", TestBundle.EmptyScene).ToArray();
        using var request = FileRequest.GetBundle(Store("Broken.bundle", broken));
        request.Send();
        await request.Completion.WaitAsync(s_deadline);

        Assert.False(request.Succeeded);
        Assert.Null(request.Bundle);
        Assert.Contains("the index entry 'bundle.json' is missing", request.Error);
    }

    /// <summary>Every file the test wrote can be opened exclusively: no read left a handle behind.</summary>
    protected void AssertNoHandleIsOpen()
    {
        foreach (var file in Directory.EnumerateFiles(Folder.Path, "*", SearchOption.AllDirectories))
        {
            // Opening with FileShare.None throws if a conflicting handle is still open, so the
            // open itself is the assertion. The handle is released at the end of each pass.
            using var exclusive = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
    }
}
