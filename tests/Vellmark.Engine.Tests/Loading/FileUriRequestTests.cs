using Vellmark.Engine.Tests.Support;
namespace Vellmark.Engine.Tests.Loading;

/// <summary>The loader contract over <c>file://</c> URIs.</summary>
[Collection(EngineCollection.Name)]
public sealed class FileUriRequestTests : FileRequestContract
{
    protected override string ExpectedMissingError => "File not found: " + Folder.File("missing/nothing.bin");

    protected override string Store(string name, byte[] bytes) => new Uri(Folder.Write(name, bytes)).AbsoluteUri;

    protected override string MissingUri() => new Uri(Folder.File("missing/nothing.bin")).AbsoluteUri;
}
