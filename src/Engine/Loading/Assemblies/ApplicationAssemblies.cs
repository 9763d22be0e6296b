using System.Runtime.Loader;

namespace Vellmark.Engine.Loading.Assemblies;

/// <summary>
/// The assemblies that belong to this program: those loaded in the default load context and those
/// the host lists as trusted platform assemblies (the program's own files and its framework).
/// </summary>
internal static class ApplicationAssemblies
{
    private static readonly Lazy<Dictionary<string, string>> s_trustedPaths = new(ReadTrustedPaths);

    /// <summary>The identity of the program's assembly named <paramref name="name"/>, or null when it has none.</summary>
    public static AssemblyIdentity? Find(string name)
    {
        // Assembly names bind without regard to case.
        var loaded = AssemblyLoadContext.Default.Assemblies
            .FirstOrDefault(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));
        if (loaded is not null)
        {
            var loadedName = loaded.GetName();
            return new AssemblyIdentity(loadedName.Name!, loadedName.Version ?? new Version(0, 0, 0, 0), loaded.ManifestModule.ModuleVersionId);
        }

        return s_trustedPaths.Value.TryGetValue(name, out var path) ? AssemblyImageReader.TryReadFile(path) : null;
    }

    private static Dictionary<string, string> ReadTrustedPaths()
    {
        var byName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is not string list)
        {
            return byName;
        }

        foreach (var path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            byName.TryAdd(Path.GetFileNameWithoutExtension(path), path);
        }

        return byName;
    }
}
