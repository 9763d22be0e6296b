using System.Reflection;
using System.Runtime.Loader;

namespace Vellmark.Engine.Loading.Assemblies;

/// <summary>
/// Runs code that arrives after the program was built: it accepts supplementary metadata for
/// assemblies compiled into the program and loads assemblies from images in memory into the
/// default load context, where the scene loader finds their types.
/// </summary>
public static class HotUpdateRuntime
{
    private static readonly Lock s_gate = new();
    private static readonly List<SupplementedAssembly> s_supplemented = [];

    /// <summary>The assemblies whose metadata has been accepted, in order of acceptance; one entry per name.</summary>
    public static IReadOnlyList<SupplementedAssembly> SupplementedAssemblies
    {
        get
        {
            lock (s_gate)
            {
                return s_supplemented.ToArray();
            }
        }
    }

    /// <summary>
    /// Checks <paramref name="image"/> as supplementary metadata for an assembly of this program and
    /// records it. Never throws for bad bytes: the answer says what was wrong. Supplying the same
    /// assembly again replaces its record and succeeds.
    /// </summary>
    public static MetadataLoadResult LoadSupplementaryMetadata(byte[] image, MetadataMatchMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (mode is not (MetadataMatchMode.Strict or MetadataMatchMode.Permissive))
        {
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown metadata match mode.");
        }

        var identity = AssemblyImageReader.TryRead(image);
        if (identity is null)
        {
            return MetadataLoadResult.NotAnAssembly;
        }

        var compiled = ApplicationAssemblies.Find(identity.Name);
        if (compiled is null)
        {
            return MetadataLoadResult.NotAnApplicationAssembly;
        }

        if (mode == MetadataMatchMode.Strict)
        {
            if (compiled.Version != identity.Version)
            {
                return MetadataLoadResult.VersionMismatch;
            }

            if (compiled.ModuleVersionId != identity.ModuleVersionId)
            {
                return MetadataLoadResult.ContentMismatch;
            }
        }

        Record(new SupplementedAssembly(compiled.Name, identity.Version, identity.ModuleVersionId, mode));
        return MetadataLoadResult.Ok;
    }

    /// <summary>
    /// Loads the assembly in <paramref name="image"/> into the default load context. Failures are
    /// the runtime's own (<see cref="BadImageFormatException"/> for bytes that are not an assembly,
    /// <see cref="FileLoadException"/> when an assembly of that name is already loaded).
    /// </summary>
    public static Assembly LoadAssembly(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);

        // A stream whose buffer is visible is handed to the runtime as it is; any other is first
        // copied into a new array, a second copy of the image for as long as the heap keeps it.
        using var stream = new MemoryStream(image, 0, image.Length, writable: false, publiclyVisible: true);
        return AssemblyLoadContext.Default.LoadFromStream(stream);
    }

    /// <summary>Forgets the accepted metadata records (tests).</summary>
    internal static void Reset()
    {
        lock (s_gate)
        {
            s_supplemented.Clear();
        }
    }

    private static void Record(SupplementedAssembly entry)
    {
        lock (s_gate)
        {
            s_supplemented.RemoveAll(e => string.Equals(e.Name, entry.Name, StringComparison.OrdinalIgnoreCase));
            s_supplemented.Add(entry);
        }
    }
}
