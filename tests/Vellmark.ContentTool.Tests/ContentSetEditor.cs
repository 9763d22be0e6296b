using Vellmark.ContentTool.Files;

namespace Vellmark.ContentTool.Tests;

/// <summary>Changes a copied content set by hand, the way a broken build or a careless edit would.</summary>
public sealed class ContentSetEditor(string root)
{
    public string Root => root;

    public string PathOf(string platformRelativePath) => ContentSetPaths.File(root, platformRelativePath);

    public T Read<T>(string platformRelativePath)
        where T : class =>
        RecordJson.FromUtf8<T>(File.ReadAllBytes(PathOf(platformRelativePath)))!;

    public void WriteRecord<T>(string platformRelativePath, T record) => File.WriteAllBytes(PathOf(platformRelativePath), RecordJson.ToUtf8(record));

    public ManifestInfo Manifest => Read<ManifestInfo>("manifest.json");

    /// <summary>Replaces a file and makes its manifest entry match again, as a tool that forgot the other records would.</summary>
    public void ReplaceAndListInManifest(string platformRelativePath, byte[] bytes)
    {
        File.WriteAllBytes(PathOf(platformRelativePath), bytes);
        var manifest = Manifest;
        var entry = manifest.files!.Single(f => f.path == "Android/" + platformRelativePath);
        entry.size = bytes.LongLength;
        entry.hash = Md5.Of(bytes);
        WriteRecord("manifest.json", manifest);
    }

    public void EditManifest(Action<ManifestInfo> edit)
    {
        var manifest = Manifest;
        edit(manifest);
        WriteRecord("manifest.json", manifest);
    }

    /// <summary>Rewrites a record file and keeps the manifest entry for it in step.</summary>
    public void EditRecord<T>(string platformRelativePath, Action<T> edit)
        where T : class
    {
        var record = Read<T>(platformRelativePath);
        edit(record);
        ReplaceAndListInManifest(platformRelativePath, RecordJson.ToUtf8(record));
    }
}
