using System.Reflection;
using Vellmark.Engine.Logging;

namespace Vellmark.Engine.Scenes;

/// <summary>
/// Delivers a text message to a scene object by name: the bridge through which outside code (a
/// platform SDK, another thread) calls into a behaviour. Posting is allowed from any thread;
/// delivery happens on the main thread at the start of the next frame.
/// </summary>
public static class SceneMessages
{
    /// <summary>
    /// Queues a call of the public instance method <paramref name="methodName"/> taking one
    /// <see cref="string"/> on every behaviour of the first live object named
    /// <paramref name="objectName"/>, with <paramref name="text"/>. An object or method that is not
    /// found gives a warning in the engine log; a failure of the method is logged. Any thread.
    /// </summary>
    public static void Post(string objectName, string methodName, string? text)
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
            EngineLog.Warning($"Message {methodName} was not delivered: no live scene object is named '{objectName}'.");
            return;
        }

        var delivered = false;
        foreach (var behaviour in target.Behaviours)
        {
            var method = behaviour.GetType().GetMethod(
                methodName, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (method is null || method.DeclaringType == typeof(SceneBehaviour) || behaviour.State == BehaviourState.Destroyed)
            {
                continue;
            }

            delivered = true;
            try
            {
                method.Invoke(behaviour, [text]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                EngineLog.Exception(ex.InnerException);
                EngineRuntime.RaiseUnhandledException(ex.InnerException);
            }
        }

        if (!delivered)
        {
            EngineLog.Warning($"Message {methodName} was not delivered: scene object '{objectName}' has no behaviour with a public method {methodName}(string).");
        }
    }
}
