/*
 * Runs the marked start-up methods of the engine and the assemblies that reference it. RunAll
 * first gets the full list of candidate assemblies, so an assembly that a hook loads is not added
 * to that pass. It then pulls methods lazily from HookMethods, and each hook finishes before the
 * next method is looked at. Invoke logs a hook of the wrong shape or one that throws, and the run
 * goes on. Nothing is remembered between calls, so a second RunAll calls the hooks again.
 */
using System.Reflection;
using Vellmark.Engine.Logging;

namespace Vellmark.Engine;

/// <summary>Finds and calls the methods marked <see cref="EngineStartupHookAttribute"/>.</summary>
internal static class StartupHooks
{
    /// <summary>
    /// Instance methods are included so that a wrongly marked one reaches Invoke and is logged
    /// instead of being missed silently. DeclaredOnly keeps an inherited hook from being found
    /// again on each derived type.
    /// </summary>
    private const BindingFlags AnyMethod =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    /// <summary>Calls every hook of the candidate assemblies: assemblies in load order, then types and methods in declaration order.</summary>
    public static void RunAll()
    {
        foreach (var assembly in CandidateAssemblies())
        {
            foreach (var method in HookMethods(assembly))
            {
                Invoke(method);
            }
        }
    }

    /// <summary>
    /// The engine and every assembly that references it: those loaded now, and those the program
    /// references but the runtime has not loaded yet (it loads assemblies lazily).
    /// </summary>
    private static List<Assembly> CandidateAssemblies()
    {
        var engine = typeof(StartupHooks).Assembly;
        var engineName = engine.GetName().Name;
        var found = new List<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var toVisit = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        if (Assembly.GetEntryAssembly() is { } entry)
        {
            toVisit.Enqueue(entry);
        }

        while (toVisit.TryDequeue(out var assembly))
        {
            // The queue can hold an assembly several times, as the entry assembly or as a shared
            // reference. The full name lets it through once, which also ends reference cycles.
            if (assembly.IsDynamic || !seen.Add(assembly.FullName ?? assembly.ToString()))
            {
                continue;
            }

            var references = assembly.GetReferencedAssemblies();
            // The walk stops at an assembly without a direct reference to the engine: its own
            // references are not followed from here.
            if (assembly != engine && !references.Any(r => r.Name == engineName))
            {
                continue;
            }

            found.Add(assembly);
            foreach (var reference in references)
            {
                if (TryLoad(reference) is { } referenced)
                {
                    toVisit.Enqueue(referenced);
                }
            }
        }

        return found;
    }

    private static Assembly? TryLoad(AssemblyName name)
    {
        try
        {
            return Assembly.Load(name);
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    private static IEnumerable<MethodInfo> HookMethods(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            // Types that failed to load are null in this array; the rest can still be scanned.
            types = ex.Types;
        }

        foreach (var type in types)
        {
            if (type is null || type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (var method in type.GetMethods(AnyMethod))
            {
                if (method.IsDefined(typeof(EngineStartupHookAttribute), inherit: false))
                {
                    yield return method;
                }
            }
        }
    }

    private static void Invoke(MethodInfo method)
    {
        var name = method.DeclaringType?.FullName + "." + method.Name;
        if (!method.IsStatic || method.GetParameters().Length != 0 || method.ContainsGenericParameters)
        {
            EngineLog.Error("Start-up hook " + name + " is skipped: it must be a static method without parameters.");
            return;
        }

        try
        {
            // Reflection wraps what the hook throws, so the inner exception is the one logged.
            method.Invoke(null, null);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            EngineLog.Exception(ex.InnerException);
        }
    }
}
