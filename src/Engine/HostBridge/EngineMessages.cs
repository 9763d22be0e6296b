using System.Reflection;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Scenes;

namespace Vellmark.Engine.HostBridge;

/// <summary>
/// Delivers a host's messages to the game by scene object name: the way host code (an SDK
/// answering on its own thread) calls back into a behaviour. Sending is allowed from any thread;
/// delivery runs on the main thread at the start of the next frame.
/// </summary>
public static class EngineMessages
{
    /// <summary>
    /// Queues a call of the public instance method <paramref name="methodName"/> on the first
    /// behaviour of the first live object named <paramref name="objectName"/> that has one: a
    /// method taking one <see cref="string"/> gets <paramref name="text"/>, one taking nothing is
    /// called without it (a behaviour with both gets the text). An unknown object or method is a
    /// warning in the engine log; a failure inside the method is logged and the frame goes on. Any thread.
    /// </summary>
    /// <exception cref="ArgumentException">The object or method name is empty.</exception>
    public static void Send(string objectName, string methodName, string? text)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        EngineRuntime.Post(() => Deliver(objectName, methodName, text));
    }

    private static void Deliver(string objectName, string methodName, string? text)
    {
        var target = SceneObject.FindByName(objectName);
        if (target is null)
        {
            EngineLog.Warning($"Message {methodName} to '{objectName}' was not delivered: no live scene object has that name.");
            return;
        }

        foreach (var behaviour in target.Behaviours)
        {
            if (behaviour.State == BehaviourState.Destroyed || FindReceiver(behaviour.GetType(), methodName) is not { } method)
            {
                continue;
            }

            try
            {
                method.Invoke(behaviour, method.GetParameters().Length == 1 ? [text] : []);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                EngineLog.Exception(ex.InnerException);
                EngineRuntime.RaiseUnhandledException(ex.InnerException);
            }

            return;
        }

        EngineLog.Warning($"Message {methodName} to '{objectName}' was not delivered: no behaviour of the object has a public method {methodName}(string) or {methodName}().");
    }

    // Methods every object or behaviour has are not message receivers, nor are property accessors.
    private static MethodInfo? FindReceiver(Type type, string name)
    {
        MethodInfo? withoutText = null;
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name != name || method.IsSpecialName || method.ContainsGenericParameters
                || method.DeclaringType == typeof(object) || method.DeclaringType == typeof(SceneBehaviour))
            {
                continue;
            }

            var parameters = method.GetParameters();
            if (parameters.Length == 1 && parameters[0].ParameterType == typeof(string))
            {
                return method;
            }

            if (parameters.Length == 0)
            {
                withoutText = method;
            }
        }

        return withoutText;
    }
}
