using System.Collections;
using Vellmark.Engine.Loading.Bundles;
using Vellmark.Engine.Loading.Files;

public sealed partial class HotUpdateLoadDll
{
    /// <summary>
    /// Loads the installed Main scene bundle from its bytes, read once and checked against the
    /// active manifest's entry; the engine keeps it loaded.
    /// </summary>
    /// <exception cref="FileNotFoundException">No file lies at <paramref name="bundlePath"/>.</exception>
    /// <exception cref="InvalidDataException">The file differs from its entry or is not a loadable bundle.</exception>
    internal static IEnumerator LoadInstalledSceneBundle(string bundlePath)
    {
        if (!File.Exists(bundlePath))
        {
            throw new FileNotFoundException("Installed Main scene bundle is missing.", bundlePath);
        }

        var bytes = ReadCheckedInstalledFile(MainSceneBundlePath, bundlePath);
        var load = ContentBundle.LoadFromMemoryAsync(bytes, bundlePath);
        yield return load;
        if (load.Bundle is null)
        {
            throw new InvalidDataException("Failed to load installed Main scene bundle: " + bundlePath, load.Fault);
        }
    }

    /// <summary>Fetches and loads the packaged Main scene bundle; the engine keeps it loaded.</summary>
    /// <exception cref="InvalidDataException">The bundle could not be fetched or is not a bundle.</exception>
    internal static IEnumerator LoadPackagedSceneBundle(string bundleUri)
    {
        var request = FileRequest.GetBundle(bundleUri);
        try
        {
            yield return request.Send();
            if (!request.Succeeded || request.Bundle is null)
            {
                throw new InvalidDataException("Failed to load packaged Main scene bundle: " + bundleUri + ". " + request.Error);
            }
        }
        finally
        {
            request.Dispose();
        }
    }
}
