using System.Reflection;

namespace Vellmark.Engine.HostBridge;

/// <summary>
/// A handle to a host object, whose methods are called by name with text arguments. A method
/// matches when it is a public instance method of the object's class (those every object has
/// excluded) with exactly that name, as many parameters as arguments given, every parameter a
/// <see cref="string"/>, and the result asked for: none, <see cref="bool"/> or <see cref="int"/>.
/// Calls run on the calling thread.
/// </summary>
public sealed class HostObject
{
    private readonly object _target;

    internal HostObject(object target)
    {
        _target = target;
    }

    /// <summary>The name of the host object's class.</summary>
    public string ClassName => _target.GetType().FullName ?? _target.GetType().Name;

    /// <summary>Calls the method <paramref name="method"/> that has no result. A null argument array stands for one null text.</summary>
    /// <exception cref="HostBridgeException">No method matches, an argument is not text, or the method failed.</exception>
    public void Call(string method, params object?[] args) => Invoke(method, typeof(void), args);

    /// <summary>Calls the method <paramref name="method"/> whose result is a <typeparamref name="T"/>: <see cref="bool"/> or <see cref="int"/>.</summary>
    /// <exception cref="NotSupportedException"><typeparamref name="T"/> is neither <see cref="bool"/> nor <see cref="int"/>.</exception>
    /// <exception cref="HostBridgeException">No method matches, an argument is not text, or the method failed.</exception>
    public T Call<T>(string method, params object?[] args)
    {
        if (typeof(T) != typeof(bool) && typeof(T) != typeof(int))
        {
            throw new NotSupportedException($"Host methods answer nothing, a bool or an int; {typeof(T).Name} is not supported.");
        }

        return (T)Invoke(method, typeof(T), args)!;
    }

    private object? Invoke(string method, Type result, object?[]? args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        args ??= [null];
        var texts = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is not (null or string))
            {
                throw new HostBridgeException(
                    $"Argument {i + 1} of {ClassName}.{method} is a {args[i]!.GetType().Name}; host methods take text arguments only.");
            }

            texts[i] = args[i];
        }

        var target = FindMethod(method, args.Length, result);
        try
        {
            return target.Invoke(_target, texts);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            throw new HostBridgeException($"{ClassName}.{method} failed: {ex.InnerException.Message}", ex.InnerException);
        }
    }

    private MethodInfo FindMethod(string name, int argumentCount, Type result)
    {
        var named = _target.GetType()
            .GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == name && m.DeclaringType != typeof(object) && !m.IsSpecialName && !m.ContainsGenericParameters)
            .ToArray();
        if (named.Length == 0)
        {
            throw new HostBridgeException($"{ClassName} has no public method named '{name}'.");
        }

        var match = named.FirstOrDefault(m =>
        {
            var parameters = m.GetParameters();
            return parameters.Length == argumentCount && parameters.All(p => p.ParameterType == typeof(string)) && m.ReturnType == result;
        });
        return match ?? throw new HostBridgeException(
            $"{ClassName}.{name} does not take {argumentCount} text argument(s) with a {Describe(result)} result; it has: "
            + string.Join("; ", named.Select(Signature)) + ".");
    }

    private static string Signature(MethodInfo method) =>
        $"{Describe(method.ReturnType)} {method.Name}({string.Join(", ", method.GetParameters().Select(p => p.ParameterType.Name))})";

    private static string Describe(Type type) => type == typeof(void) ? "void" : type.Name;
}
