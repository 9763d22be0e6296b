using Vellmark.Engine.Loading.Files;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests.Loading;

/// <summary>The loader contract over <c>jar:file://ARCHIVE!/ENTRY</c> URIs, and what only archives can get wrong.</summary>
[Collection(EngineCollection.Name)]
public sealed class ArchiveUriRequestTests : FileRequestContract
{
    protected override string ExpectedMissingError => "Archive entry not found: assets/Android/nothing.bin";

    protected override string Store(string name, byte[] bytes)
    {
        // Each stored file gets an archive with a fresh name, so a second Store in one test cannot
        // overwrite the first.
        var archive = Folder.Write($"app-{Guid.NewGuid():N}.zip", new TestArchive().Add("assets/Android/" + name, bytes).ToArray());
        return ArchiveUri(archive, "assets/Android/" + name);
    }

    /// <summary>
    /// The archive exists and holds another entry, so the error must be about the entry. Its path
    /// has to agree with ExpectedMissingError.
    /// </summary>
    protected override string MissingUri() =>
        ArchiveUri(Folder.Write("app.zip", new TestArchive().Add("assets/Android/other.bin", [1]).ToArray()), "assets/Android/nothing.bin");

    [Fact]
    public async Task AMissingArchiveFailsWithItsPath()
    {
        using var request = FileRequest.Get(ArchiveUri(Folder.File("absent.zip"), "assets/x"));
        request.Send();
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal("File not found: " + Folder.File("absent.zip"), request.Error);
    }

    [Fact]
    public async Task AnArchiveThatIsNoZipFailsWithItsPath()
    {
        var path = Folder.Write("junk.zip", [1, 2, 3, 4, 5]);
        using var request = FileRequest.Get(ArchiveUri(path, "assets/x"));
        request.Send();
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.False(request.Succeeded);
        Assert.StartsWith("Not a readable archive: " + path, request.Error);
    }

    /// <summary>
    /// Escapes segment by segment so that "/" remains a separator: "path/with space and 100%.bin"
    /// becomes "path/with%20space%20and%20100%25.bin".
    /// </summary>
    private static string ArchiveUri(string archivePath, string entry) =>
        $"jar:{new Uri(archivePath).AbsoluteUri}!/{string.Join('/', entry.Split('/').Select(Uri.EscapeDataString))}";
}
