using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vellmark.Engine.Serialization;

namespace Vellmark.Benchmarks;

/// <summary>Manifests shaped like the content tool's output, of any size, as UTF-8 JSON.</summary>
internal static class ManifestSamples
{
    /// <summary>
    /// A valid Android manifest of <paramref name="entryCount"/> files (the four required startup
    /// files among them, every file a startup file), written as the mapper writes it.
    /// </summary>
    public static byte[] Utf8Json(int entryCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(entryCount, 4);
        string[] required =
        [
            "Android/Dlls/System.Platform.dll.bytes",
            "Android/Dlls/System.Network.dll.bytes",
            "Android/Dlls/AOTMetadata.json",
            "Android/Main.bundle",
        ];
        var files = new List<UpdateFileInfo>(entryCount);
        for (var i = 0; i < entryCount; i++)
        {
            var path = i < required.Length
                ? required[i]
                : string.Create(CultureInfo.InvariantCulture, $"Android/Dlls/Content{i:D4}.dll.bytes");
            files.Add(new UpdateFileInfo { path = path, hash = FakeDigest(i), size = 4096L + (i * 37L) });
        }

        var manifest = new ManifestInfo
        {
            version = "1.4.2",
            platform = "Android",
            cdnRemoteUrl = "https://cdn.example.test/remote/",
            cdnHotVRootUrl = "https://cdn.example.test/hot/",
            files = files,
            startupFiles = files.ConvertAll(f => f.path!),
        };
        return Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(manifest, BootstrapInternals.ManifestTypeInfo));
    }

    private static string FakeDigest(int seed) => Convert.ToHexString(MD5.HashData(BitConverter.GetBytes(seed)));
}
