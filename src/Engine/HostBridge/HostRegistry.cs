namespace Vellmark.Engine.HostBridge;

/// <summary>
/// The host classes the bridge can open. On the desktop the host is the program itself: it
/// registers .NET objects under class names before the game runs, and the game reaches them
/// through <see cref="HostClass.Open"/>. The registrations belong to the current
/// <see cref="EngineHost"/>: register after creating it. Any thread.
/// </summary>
public static class HostRegistry
{
    /// <summary>
    /// Registers the class <paramref name="className"/> with its static object fields (field name
    /// to object). A class registered again replaces the earlier registration; classes already
    /// opened keep the fields they were opened with.
    /// </summary>
    /// <exception cref="ArgumentException">The class name is empty, or a field name is empty or its object null.</exception>
    public static void RegisterClass(string className, IReadOnlyDictionary<string, object> staticFields)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(staticFields);
        var fields = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (name, value) in staticFields)
        {
            if (string.IsNullOrEmpty(name))
            {
                throw new ArgumentException("A static field of a host class needs a name.", nameof(staticFields));
            }

            fields[name] = value ?? throw new ArgumentException($"Static field '{name}' of host class '{className}' has no object.", nameof(staticFields));
        }

        Classes.Register(className, fields);
    }

    /// <summary>Removes the class <paramref name="className"/>; returns whether it was registered.</summary>
    public static bool UnregisterClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        return Classes.Unregister(className);
    }

    internal static IReadOnlyDictionary<string, object>? Find(string className) => Classes.Find(className);

    private static HostClassTable Classes => EngineParts.Current.HostClasses;
}
