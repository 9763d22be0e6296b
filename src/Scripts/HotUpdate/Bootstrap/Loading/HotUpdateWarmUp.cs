using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vellmark.Engine.Serialization;
using Vellmark.Storage;

/// <summary>
/// Runs the start-up's first code once on worker threads, with made-up records, while the main
/// thread is still setting up the engine. The first run of any code in a process pays for its
/// types, its call stubs and its native libraries (the JSON serializer, the URI parser, OpenSSL's
/// MD5, the metadata reader): about 60 ms before the first image is read, one stage after another,
/// against a few milliseconds once warm. Nothing here is visible: it reads no data folder and no
/// content, writes nothing, logs nothing, and a failure is dropped.
/// </summary>
public static class HotUpdateWarmUp
{
    private const string Source = "warm-up";

    private const string Manifest = """
        {"version":"1.0.0","platform":"Android","cdnRemoteUrl":"","cdnHotVRootUrl":"",
         "files":[{"path":"Android/RuntimeAssembliesReceipt.json","hash":"00000000000000000000000000000000","size":1},
                  {"path":"Android/Dlls/AOTMetadata.json","hash":"00000000000000000000000000000000","size":1},
                  {"path":"Android/Dlls/System.Platform.dll.bytes","hash":"00000000000000000000000000000000","size":1},
                  {"path":"Android/Dlls/System.Network.dll.bytes","hash":"00000000000000000000000000000000","size":1},
                  {"path":"Android/Dlls/Sample.Core.dll.bytes","hash":"00000000000000000000000000000000","size":1},
                  {"path":"Android/Main.bundle","hash":"00000000000000000000000000000000","size":1}],
         "startupFiles":["Android/RuntimeAssembliesReceipt.json","Android/Dlls/AOTMetadata.json",
                         "Android/Dlls/System.Platform.dll.bytes","Android/Dlls/System.Network.dll.bytes",
                         "Android/Dlls/Sample.Core.dll.bytes","Android/Main.bundle"]}
        """;

    private const string Receipt = """
        {"formatVersion":3,"target":"Android","assemblies":[
         {"path":"Dlls/System.Platform.dll.bytes","hash":"00000000000000000000000000000000","size":1},
         {"path":"Dlls/System.Network.dll.bytes","hash":"00000000000000000000000000000000","size":1}]}
        """;

    private const string AotList = """{"formatVersion":1,"platform":"Android","buildTarget":"Android","assemblies":["Sample.Core.dll"]}""";

    private const string Preferences = """{"warm-up":1}""";

    /// <summary>
    /// Queues the warm-up on the thread pool and returns at once. Call it first thing in the
    /// process; on a single core it does nothing, since it would only take time from the main thread.
    /// </summary>
    public static void Start()
    {
        if (Environment.ProcessorCount < 2)
        {
            return;
        }

        // Apart, so that they run side by side: each is mostly the cost of its first call.
        Queue(WarmRecords);
        Queue(WarmFileAccess);
    }

    /// <summary>
    /// Queues the warm-up of MD5 on the thread pool: for a start that will hash installed or staged
    /// content. Its first use loads OpenSSL, about 4 MiB that a start of packaged content never needs.
    /// </summary>
    public static void StartDigests()
    {
        if (Environment.ProcessorCount >= 2)
        {
            Queue(WarmDigests);
        }
    }

    /// <summary>Every warm-up side by side, failures passed on: for the test that keeps the made-up records valid.</summary>
    internal static Task RunAsync() =>
        Task.WhenAll(Task.Run(WarmRecords), Task.Run(WarmFileAccess), Task.Run(WarmDigests));

    private static void Queue(Func<Task> warm) =>
        _ = Task.Run(async () =>
        {
            try
            {
                await warm().ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Only time is at stake: the start-up runs the same code for real and reports there.
            }
        });

    // The manifest, the receipt and the AOT list are mapped and checked as at start-up; the
    // preferences are read through a JSON document.
    private static Task WarmRecords()
    {
        var manifest = HotUpdateLoadDll.ParseManifest(Encoding.UTF8.GetBytes(Manifest), Source);
        var receipt = JsonRecordMapper.FromJson(Receipt, HotUpdateJsonContext.Default.RuntimeAssemblyLoadReceipt)!;
        var images = HotUpdateManifestValidator.GetHotUpdateAssemblyFiles(manifest, receipt, Source);
        var aotList = HotUpdateLoadDll.ParseAotAssemblyFiles(Encoding.UTF8.GetBytes(AotList), HotUpdateLoadDll.ReservedNamesFor(images));
        HotUpdateManifestValidator.ValidateAotStartupClosure(manifest, aotList, Source, images);
        using var preferences = JsonDocument.Parse(Preferences);
        foreach (var entry in preferences.RootElement.EnumerateObject())
        {
            _ = entry.Value.TryGetInt32(out _);
        }

        return Task.CompletedTask;
    }

    // The loader's URIs and asynchronous reads, the link-free opens and reads, and the metadata
    // reader, on this assembly's own file (absent in a single-file program, which then skips them).
    private static async Task WarmFileAccess()
    {
        var self = typeof(HotUpdateWarmUp).Assembly.Location;
        if (self.Length == 0)
        {
            return;
        }

        _ = await File.ReadAllBytesAsync(self).ConfigureAwait(false);

        var folder = Path.GetDirectoryName(self)!;
        _ = HotUpdatePaths.GetLoaderUri(self);
        _ = ContainedFiles.ReadAllBytes(folder, self, int.MaxValue);
        _ = HotUpdateManifestValidator.IsFileValid(folder, self, new UpdateFileInfo { path = Source, size = -1 });
        using var image = new PEReader(File.OpenRead(self));
        _ = image.GetMetadataReader().GetAssemblyDefinition().GetAssemblyName();
    }

    private static Task WarmDigests()
    {
        _ = MD5.HashData(ReadOnlySpan<byte>.Empty);
        using var incremental = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        incremental.AppendData(ReadOnlySpan<byte>.Empty);
        _ = incremental.GetHashAndReset();
        _ = HotUpdateLoadDll.DllEncryptionKey;
        return Task.CompletedTask;
    }
}
