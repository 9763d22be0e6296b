using Vellmark.Engine.Logging;
using Vellmark.Engine.Routines;

namespace Vellmark.Engine.Loading.Scenes;

/// <summary>
/// One scene load started by <see cref="SceneLoading.LoadAsync"/>. It finishes in a later frame,
/// on the main thread: <see cref="IsDone"/> turns true, <see cref="Exception"/> says why it
/// failed (null on success), and <see cref="Completed"/> is raised. Main thread only.
/// </summary>
public sealed class SceneLoadOperation : IPendingOperation
{
    private Action<SceneLoadOperation>? _completed;

    internal SceneLoadOperation(string sceneName, SceneLoadMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>How the scene is loaded.</summary>
    public SceneLoadMode Mode { get; }

    /// <inheritdoc />
    public bool IsDone { get; private set; }

    /// <summary>Why the load failed; null while it runs and when it succeeded.</summary>
    public Exception? Exception { get; private set; }

    /// <summary>
    /// Raised once, on the main thread, when the load has finished (successfully or not). A
    /// handler added after that is called at once, so a late subscriber never waits forever.
    /// </summary>
    public event Action<SceneLoadOperation>? Completed
    {
        add
        {
            if (IsDone)
            {
                Raise(value, this);
            }
            else
            {
                _completed += value;
            }
        }
        remove => _completed -= value;
    }

    internal void Finish(Exception? fault)
    {
        Exception = fault;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        Raise(handlers, this);
    }

    // Each handler in turn; one that throws is logged and the others still run.
    private static void Raise(Action<SceneLoadOperation>? handlers, SceneLoadOperation argument)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action<SceneLoadOperation>>())
        {
            try
            {
                handler(argument);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                EngineRuntime.RaiseUnhandledException(ex);
            }
        }
    }
}
