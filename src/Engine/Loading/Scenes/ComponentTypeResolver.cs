using System.Reflection;
using Vellmark.Engine.Scenes;

namespace Vellmark.Engine.Loading.Scenes;

/// <summary>
/// Finds a component type by its name as a scene writes it ("Namespace.Type, AssemblyName"),
/// across every loaded assembly, those loaded from memory by the hot-update runtime included.
/// Only scene behaviours that can be created without arguments are accepted, so a scene can
/// never make the loader create anything else.
/// </summary>
internal static class ComponentTypeResolver
{
    /// <summary>The type, or null with the reason in <paramref name="problem"/>.</summary>
    public static Type? Resolve(string name, out string? problem)
    {
        var type = Find(name);
        problem = type switch
        {
            null => "unknown type (no loaded assembly defines it).",
            _ when !typeof(SceneBehaviour).IsAssignableFrom(type) => "the type is not a scene behaviour.",
            _ when type.IsAbstract || type.ContainsGenericParameters => "the type cannot be created (abstract or open generic).",
            _ when type.GetConstructor(Type.EmptyTypes) is null => "the type has no public parameterless constructor.",
            _ => null,
        };
        return problem is null ? type : null;
    }

    private static Type? Find(string name)
    {
        Type? type;
        try
        {
            type = Type.GetType(name, throwOnError: false);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or BadImageFormatException)
        {
            // A malformed name, or a file of that name that is not a loadable assembly.
            return null;
        }

        return type ?? FindInLoadedAssemblies(name);
    }

    // Assemblies loaded from memory are not found by name through the usual probing on every
    // host, so look them up among the loaded ones.
    private static Type? FindInLoadedAssemblies(string name)
    {
        var comma = name.IndexOf(',', StringComparison.Ordinal);
        var typeName = (comma < 0 ? name : name[..comma]).Trim();
        string? assemblyName = null;
        if (comma >= 0)
        {
            try
            {
                assemblyName = new AssemblyName(name[(comma + 1)..].Trim()).Name;
            }
            catch (Exception ex) when (ex is ArgumentException or IOException)
            {
                return null;
            }
        }

        return AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => assemblyName is null || string.Equals(a.GetName().Name, assemblyName, StringComparison.OrdinalIgnoreCase))
            .Select(a => a.GetType(typeName, throwOnError: false))
            .FirstOrDefault(t => t is not null);
    }
}
