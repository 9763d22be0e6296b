using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Vellmark.Fuzz.Targets;

/// <summary>
/// A scrambled hot-update image: the length rule and the unscrambler of LoadHotUpdateAssemblies,
/// then the image's PE and metadata headers, and (when asked) a load into a collectible load
/// context that is unloaded again, as HotUpdateRuntime.LoadAssembly loads it into the default one.
/// </summary>
internal static class HotImageTarget
{
    private const string ImagePath = "Dlls/System.Platform.dll.bytes";

    private static int s_loads;

    /// <param name="loadIntoRuntime">Also load the image into the runtime; a damaged image can take the process down.</param>
    public static FuzzTarget Create(bool loadIntoRuntime) => new()
    {
        Name = "hot-image",
        Reads = "hot-update images: unscrambling (LoadHotUpdateAssemblies), PE check" + (loadIntoRuntime ? ", load in a collectible context" : ""),
        // No seed under 256 bytes: such an input never reaches the instrumented code, and the
        // coverage-guided fuzzer refuses a starting input that shows no coverage.
        Seeds = [SampleContent.PlatformImage, SampleContent.NetworkImage, SampleContent.PlatformImage[..256]],
        Shape = InputShape.Binary,
        Run = input => Run(input, loadIntoRuntime),

        // Too short is invalid data; the runtime's refusals are taken in Run.
        IsExpected = Expect.InvalidData,
        KeepInputInFlight = loadIntoRuntime,
    };

    private static void Run(byte[] input, bool loadIntoRuntime)
    {
        var image = (byte[])input.Clone();
        // The very call LoadHotUpdateAssemblies makes: too short an image is invalid data.
        DllScramblerKey.ApplyToHead(image, HotUpdateLoadDll.DllEncryptionKey, ImagePath);
        if (!IsAssemblyImage(image) || !loadIntoRuntime)
        {
            return;
        }

        var context = new AssemblyLoadContext("fuzz", isCollectible: true);
        try
        {
            using var stream = new MemoryStream(image, writable: false);
            _ = context.LoadFromStream(stream).GetName();
        }
        catch (Exception)
        {
            // The runtime's own refusal is passed on by the start-up as it comes: a bad image, a bad
            // public key or culture, and for some damaged headers even an out-of-memory failure
            // for a 12 KB image. What must not happen is a crash or a hang.
        }
        finally
        {
            context.Unload();
        }

        // An unloaded context frees its image mappings only when collected; without this, a long
        // campaign runs out of memory mappings long before it runs out of memory.
        if (Interlocked.Increment(ref s_loads) % 256 == 0)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
    }

    private static bool IsAssemblyImage(byte[] image)
    {
        try
        {
            using var reader = new PEReader(new MemoryStream(image, writable: false));
            return reader.HasMetadata && reader.GetMetadataReader().IsAssembly;
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            return false;
        }
    }
}
