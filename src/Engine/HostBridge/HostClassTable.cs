/*
 * Keeps host classes by case-sensitive name behind one lock, so different threads can register and
 * look them up.
 */
namespace Vellmark.Engine.HostBridge;

/// <summary>A host's registered host classes by name; the state behind <see cref="HostRegistry"/>. Any thread.</summary>
internal sealed class HostClassTable
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, IReadOnlyDictionary<string, object>> _classes = new(StringComparer.Ordinal);

    public void Register(string className, IReadOnlyDictionary<string, object> fields)
    {
        lock (_lock)
        {
            // Registering a name again replaces its earlier fields instead of throwing.
            _classes[className] = fields;
        }
    }

    public bool Unregister(string className)
    {
        lock (_lock)
        {
            return _classes.Remove(className);
        }
    }

    public IReadOnlyDictionary<string, object>? Find(string className)
    {
        lock (_lock)
        {
            // The lock ends with the lookup; callers read the returned fields outside it.
            return _classes.GetValueOrDefault(className);
        }
    }
}
