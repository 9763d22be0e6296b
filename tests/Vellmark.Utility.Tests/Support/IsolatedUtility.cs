using System.Reflection;
using System.Runtime.Loader;

namespace Vellmark.Utility.Tests.Support;

/// <summary>
/// A fresh copy of the library in a collectible load context, as a new process would see it,
/// driven by reflection. Disposing it switches its file handler off, which closes its file.
/// </summary>
public sealed class IsolatedUtility : IDisposable
{
    private readonly AssemblyLoadContext _context;
    private readonly Assembly _assembly;

    public IsolatedUtility()
    {
        _context = new AssemblyLoadContext("isolated-utility-" + Guid.NewGuid().ToString("N"), isCollectible: true);
        _assembly = _context.LoadFromAssemblyPath(typeof(VmkDebug).Assembly.Location);
    }

    /// <summary>Calls a public static method of VmkDebug, chosen by the runtime types of the arguments.</summary>
    public object? Call(string method, params object[] args) => CallStatic("VmkDebug", method, args);

    public object? CallStatic(string typeName, string method, params object[] args)
    {
        var type = TypeOf(typeName);
        var target = type.GetMethod(method, BindingFlags.Public | BindingFlags.Static, [.. args.Select(a => a.GetType())])
            ?? throw new MissingMethodException(type.FullName, method);
        return Unwrap(() => target.Invoke(null, args));
    }

    /// <summary>Reads a public static property or field, e.g. ("VmkDebug+Category", "General").</summary>
    public object? Get(string typeName, string member)
    {
        var type = TypeOf(typeName);
        return Unwrap(() => type.GetProperty(member)?.GetValue(null) ?? type.GetField(member)!.GetValue(null));
    }

    /// <summary>Reads a public static field only, as a caller that looks the member up by its kind would.</summary>
    public object? Field(string typeName, string field) => TypeOf(typeName).GetField(field)!.GetValue(null);

    /// <summary>Sets a public static property of VmkDebug; an int becomes the property's enumeration value.</summary>
    public void Set(string property, object value)
    {
        var target = TypeOf("VmkDebug").GetProperty(property)!;
        var converted = target.PropertyType.IsEnum ? Enum.ToObject(target.PropertyType, value) : value;
        target.SetValue(null, converted);
    }

    public T Delegate<T>(string method, params Type[] parameterTypes)
        where T : Delegate =>
        TypeOf("VmkDebug").GetMethod(method, parameterTypes)!.CreateDelegate<T>();

    public static object? InvokeOn(object target, string method, params object?[] args) =>
        Unwrap(() => target.GetType().GetMethod(method)!.Invoke(target, args));

    public int CategoryId(string name) => (int)Get("VmkDebug+Category", name)!;

    /// <summary>Switches off the console and system handlers so that only the file handler writes.</summary>
    public void KeepOnlyFileTrace()
    {
        InvokeOn(Get("VmkDebug", "ConsoleTrace")!, "SetEnabled", false);
        InvokeOn(Get("VmkDebug", "SystemTrace")!, "SetEnabled", false);
    }

    public void SetTraceFileName(string path) => Get("VmkDebug", "FileTrace")!.GetType().GetProperty("OutputFileName")!
        .SetValue(Get("VmkDebug", "FileTrace"), path);

    /// <summary>Whether the file handler holds a writer (a private property, read by reflection).</summary>
    public bool FileTraceHoldsWriter()
    {
        var handler = Get("VmkDebug", "FileTrace")!;
        return (bool)handler.GetType().GetProperty("IsFileOpened", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(handler)!;
    }

    public void SetFileTraceEnabled(bool enabled) => InvokeOn(Get("VmkDebug", "FileTrace")!, "SetEnabled", enabled);

    /// <summary>The messages of the recent history, oldest first.</summary>
    public List<string?> HistoryMessages(int count) =>
        [.. ((System.Collections.IEnumerable)Call("GetRecentHistory", count)!).Cast<object>().Select(e => (string?)e.GetType().GetField("_message")!.GetValue(e))];

    public string HistoryString(int count) => (string)Call("GetRecentHistoryString", count, "\n")!;

    public void Dispose()
    {
        SetFileTraceEnabled(false);
        _context.Unload();
    }

    private Type TypeOf(string name) => _assembly.GetType("Vellmark.Utility." + name, throwOnError: true)!;

    private static object? Unwrap(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
