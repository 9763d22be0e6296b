/*
 * Builds the sample content set as an archive and reads entries of it back through the engine's
 * FileRequest, using a headless EngineHost and a fake clock. The bytes that arrive are compared
 * with the loose files of the shared 1.0.0 set.
 */
using Vellmark.Engine;
using Vellmark.Engine.Loading.Files;
using Vellmark.Engine.Platform;

namespace Vellmark.ContentTool.Tests;

/// <summary>The archive form is read by the engine's loader through jar:file:// URIs, as a phone's package is.</summary>
[Collection(EngineCollection.Name)]
public sealed class ArchiveLoadingTests
{
    [Theory]
    [InlineData("manifest.json")]
    [InlineData("Dlls/System.Network.dll.bytes")]
    public void Files_of_the_archive_load_through_a_jar_uri(string platformRelativePath)
    {
        using var folder = new TemporaryFolder();
        SampleContent.Build("1.0.0", folder.Path, archive: true);
        using var host = new EngineHost(new HeadlessBackend(), new FakeClock());

        var uri = "jar:" + new Uri(folder.Combine(ContentArchive.FileName)).AbsoluteUri + "!/assets/Android/" + platformRelativePath;
        using var request = FileRequest.Get(uri);
        var sending = request.Send();
        // Bounds the frame loop in real time, so a request that does not finish ends in a failed
        // assertion instead of a hung run.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!sending.IsDone && DateTime.UtcNow < deadline)
        {
            host.RunFrame();
        }

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(File.ReadAllBytes(new ContentSetEditor(SampleContent.Version100).PathOf(platformRelativePath)), request.Bytes);
    }
}
