namespace Vellmark.Engine.HostBridge;

/// <summary>
/// An open handle to a host class, from which its static objects are read. Dispose the handle
/// once the objects needed are read; the objects stay usable. Any thread.
/// </summary>
public sealed class HostClass : IDisposable
{
    private readonly IReadOnlyDictionary<string, object> _staticFields;
    private bool _disposed;

    private HostClass(string name, IReadOnlyDictionary<string, object> staticFields)
    {
        Name = name;
        _staticFields = staticFields;
    }

    /// <summary>The class name the handle was opened with.</summary>
    public string Name { get; }

    /// <summary>Opens the host class registered as <paramref name="className"/>.</summary>
    /// <exception cref="HostBridgeException">No class of that name is registered.</exception>
    public static HostClass Open(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        var fields = HostRegistry.Find(className)
            ?? throw new HostBridgeException($"No host class named '{className}' is registered.");
        return new HostClass(className, fields);
    }

    /// <summary>The object held in the static field <paramref name="fieldName"/>.</summary>
    /// <exception cref="HostBridgeException">The class has no such field.</exception>
    /// <exception cref="ObjectDisposedException">The handle is disposed.</exception>
    public HostObject GetStaticObject(string fieldName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _staticFields.TryGetValue(fieldName, out var value)
            ? new HostObject(value)
            : throw new HostBridgeException($"Host class '{Name}' has no static field '{fieldName}'.");
    }

    /// <summary>Releases the handle.</summary>
    public void Dispose() => _disposed = true;
}
